using Core;
using Core.FS;
using Core.Lua;

// What the scripts see of downloads, HTTP requests, update files and file readers.
[assembly: LuaClass(typeof(Downloader),
    "GetTotalLength", "GetCompletedLength", "GetDownloadLength", "Start", "Retry", "Dispose", "__tostring",
    "timeout", "flushSize", "mainThreadCall", "progressAction", "completedAction",
    "TotalLength", "CompletedLength", "Percent", "State", "DownloadLength", "Speed", "IsCompleted", "IsSuccess")]
[assembly: LuaClass(typeof(GroupSimpleDownloader), "AddTask", "New", "__tostring")]
[assembly: LuaClass(typeof(HttpUtil),
    "Get", "Post(string,string,HttpCompletedAction)", "Post(string,Dictionary<string,string>,HttpCompletedAction)",
    "Post(string,WWWForm,HttpCompletedAction)", "GetLocalIp", "New", "__tostring")]
[assembly: LuaClass(typeof(MimeType))]
[assembly: LuaClass(typeof(AssetFileInfo), "Equals", "GetHashCode", "ToString", "New", "__tostring", "path", "md5", "size", "Type")]
[assembly: LuaClass(typeof(AssetFileManifest),
    "GetTotalSize", "CountFilesWithin", "GetEnumerator", "SetFileInfos", "AddFilePackage", "AddFileInfo", "CompareDiff", "ToString",
    "New", "__tostring", "TotalCount", "TotalSize", "DeleteManifest", "UpdateManifest")]
[assembly: LuaClass(typeof(AssetFilesUpdater),
    "Compare", "Download", "RetryDownload", "ApplyDownloadFiles", "Dispose", "New", "__tostring", "UpdateManifest")]
[assembly: LuaClass(typeof(AssetVersionReader), "Read", "New", "__tostring", "LocalText", "RemoteText")]

[assembly: LuaCallback(typeof(DownloadProgressAction))]
[assembly: LuaCallback(typeof(DownloadCompletedAction))]
[assembly: LuaCallback(typeof(HttpCompletedAction))]
[assembly: LuaCallback(typeof(ReadCompletedAction))]
