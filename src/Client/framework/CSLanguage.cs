namespace FrameworkX;

/// <summary>The fixed texts shown before any Lua runs: the hot updater's boxes and prompts, the update
/// panel and the bundle store. They are not looked up in the language table.</summary>
public static class CSLanguage
{
    public const string LOAD_FILE_ERROR = "下载文件错误!";
    public const string TIP_PROMPT = "提示";
    public const string TIP_RELOAD = "重新加载";
    public const string TIP_EXIT = "退出";
    public const string TIP_SURE = "确定";
    public const string TIP_LOAD = "下载";
    /// <summary>{0} file name, {1} size, {2} number of the file, {3} number of files.</summary>
    public const string TIP_LOADING_FILES = "正在下载文件:{0}({1})({2}/{3})";
    /// <summary>{0} number of the file, {1} number of files, {2} speed in MB/s.</summary>
    public const string TIP_LOADING_FILES_FORMAT = "正在下载文件:({0}/{1}) {2:F2}mb/s";
    public const string TIP_LOADVERSION_ERROR = "下载版本对比文件错误";
    public const string TIP_SERVER_LINK_ERROR = "服务器链接失败，请检查网络是否稳定";
    public const string TIP_NOWIFI_LOAD_TIP = "当前环境非WiFi下,确认要下载更新资源吗?";
    public const string TIP_PREPARE_LOAD = "准备更新...";
    public const string TIP_LOADING_VERSION_FILE = "正在加载版本文件...";
    public const string TIP_ISLOADING = "加载中...";
    public const string TIP_UNPACK = "正在解包文件:>";
    public const string TIP_UNPACK_COMPLETE = "解包完成!!!";
    public const string TIP_CREATE_ROLE_FINISH_FILI = "升级到5级（只要2分钟）";
    public const string TIP_CREATE_ROLE_FINISH_FILI_ENTITY = "借你648体验！";
}
