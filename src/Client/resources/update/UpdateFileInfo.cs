namespace FrameworkX;

/// <summary>One entry of a file list: a path and the MD5 digest of the file. Both are empty when the
/// line does not have exactly two fields.</summary>
public class UpdateFileInfo
{
    public string m_strPath = "";
    public string m_strMd5 = "";

    public UpdateFileInfo()
    {
    }

    /// <summary>Reads one line of "files.txt": CR characters removed, split at "|".</summary>
    public UpdateFileInfo(string line)
    {
        var fields = (line ?? "").Replace("\r", "").Split('|');
        if (fields.Length != 2) return;
        m_strPath = fields[0];
        m_strMd5 = fields[1];
    }

    public UpdateFileInfo(string path, string md5)
    {
        m_strPath = path ?? "";
        m_strMd5 = md5 ?? "";
    }

    public override string ToString() => m_strPath + "|" + m_strMd5;
}
