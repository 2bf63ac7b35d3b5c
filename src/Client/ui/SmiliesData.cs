using Velmoranth.Engine;

namespace UIEx;

/// <summary>One emoticon (<see cref="type"/> 0) or link (1) of a chat text, as the markup parser found it.
/// Indices count characters of the processed text.</summary>
public sealed class SmiliesData
{
    public int type;

    /// <summary>Emoticon: index of the first of its two spaces. Link: index of its "[" minus 1.</summary>
    public int m_iStartIndex;

    /// <summary>Emoticon: start + number of digits of the code. Link: index of its "]".</summary>
    public int m_iEndIndex;

    /// <summary>Emoticon: the table key. Link: the source text of the whole link.</summary>
    public string m_strId = "";

    /// <summary>The emoticon image, or the last button made for the link.</summary>
    public SceneObject? m_obj;

    /// <summary>Links: the digit after "[$"; "" for emoticons.</summary>
    public string m_strLinkid = "";

    // Every button of a link wrapped over lines, so that clearing unbinds them all, not only the last.
    // Made with the first button, so a parsed text costs only its records.
    internal List<SceneObject>? buttons;

    public SmiliesData(int type, string id, int start, int end, string linkId = "")
    {
        this.type = type;
        m_strId = id;
        m_iStartIndex = start;
        m_iEndIndex = end;
        m_strLinkid = linkId;
    }
}

/// <summary>An emoticon of the table: the bundle of its sprites and their names (several for an animated one).</summary>
public sealed record SmiliesInfo(string abpath, string[] sprites);

/// <summary>What a link button stands for: its text and its link digit.</summary>
public sealed record LinkData(RichText richtext, string m_strLinkid);
