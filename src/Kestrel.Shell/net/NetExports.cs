using Kestrel.Lua;

// Scripts create and queue transfers themselves and read their answers from the engine's request.
[assembly: LuaExport(
    typeof(Kestrel.WebRequestTask),
    typeof(Kestrel.WebRequestManager),
    typeof(Kestrel.DownLoadType),
    typeof(Kestrel.DownLoadState),
    typeof(Kestrel.WebRequestDataTask),
    typeof(Kestrel.DataRequestQueue),
    typeof(Kestrel.SubGameDownloadState),
    typeof(Kestrel.NetworkLoadImageManager),
    typeof(Kestrel.ThreadManager),
    typeof(Kestrel.DownloadTask),
    typeof(Kestrel.DownloadProgress),
    typeof(Kestrel.NotiData),
    typeof(Kestrel.Engine.WebRequest),
    typeof(Kestrel.Engine.WebRequestResult),
    typeof(Kestrel.Engine.WebForm),
    typeof(Kestrel.Engine.MultipartFormSection))]
