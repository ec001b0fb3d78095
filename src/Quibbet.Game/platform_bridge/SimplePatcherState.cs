namespace KorvGameLib;

public enum SimplePatcherState
{
    Begin = 0,
    DownloadVersion = 1,
    DownloadList = 2,
    DiffList = 3,
    CheckFileAndDownload = 4,
    End = 5,
}

/// <summary>One entry of the content server's file list.</summary>
public sealed class WebFile
{
    public string url { get; set; } = "";
    public string checksum { get; set; } = "";
}
