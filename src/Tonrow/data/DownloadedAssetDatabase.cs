namespace Varnel.Tonrow.Data;

/// <summary>What the download cache holds: one entry per URL, exactly as the caller gave it.</summary>
public class DownloadedAssetDatabase
{
    public Dictionary<string, DownloadedAssetItem> assets = new();
}

public class DownloadedAssetItem
{
    public string url;
    /// <summary>Full path of the stored copy.</summary>
    public string localPath;
    /// <summary>The version the caller gave when the copy was stored.</summary>
    public int version;
    /// <summary>When the copy was stored, in UTC.</summary>
    public DateTime dateCreated;
}
