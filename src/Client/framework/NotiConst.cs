/*
 * String constants carried in NotiData.evName, beside the argument in evParam, to tell one
 * notification of the download worker from another.
 */
namespace FrameworkX;

/// <summary>Names of the hot updater's notifications.</summary>
public static class NotiConst
{
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_DOWNLOAD_ERROR = "UpdateDownloadError";
}
