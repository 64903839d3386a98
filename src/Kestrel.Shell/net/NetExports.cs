using Kestrel.Lua;

// Scripts create and queue transfers themselves and read their answers from the engine's request; they
// keep the game server connection through the network manager and build and read its messages (with
// the schema they read from a text asset).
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
    typeof(Kestrel.Engine.MultipartFormSection),
    typeof(Kestrel.NetworkManager),
    typeof(Kestrel.ByteBuffer),
    typeof(Kestrel.Protocal),
    typeof(Kestrel.Engine.TextAsset))]
