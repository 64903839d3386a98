using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// The requester hears of its request through callbacks or script functions named by text. One that
// fails (a script error, a native exception) is logged with what it said and where, and ends that
// request as failed: a requester that cannot follow its request should not have it go on unseen,
// and the queue must not stop for it, so the next request starts as usual.
public sealed partial class UpdateManager
{
    readonly HashSet<UpdateModuleDataList> m_CallbackFailed = new();

    bool CallbackFailed(UpdateModuleDataList request) => m_CallbackFailed.Contains(request);

    /// <summary>Sends an event to the request's callback and its script function.</summary>
    void Send(UpdateModuleDataList request, string eventName, string payload)
    {
        // Once the requester failed, it hears nothing more of the request but its end.
        if (CallbackFailed(request) && eventName is not (LoadingStop or LoadingFail)) return;
        if (request.callback is not null)
        {
            try { request.callback(request.guid, eventName, payload); }
            catch (Exception e) { Failed(request, eventName, "its event callback", e); }
        }
        if (!string.IsNullOrEmpty(request.luaCallbackName))
        {
            try { ScriptBridge.CallMethodFullName(request.luaCallbackName, request.guid, eventName, payload); }
            catch (Exception e) { Failed(request, eventName, "its script function " + request.luaCallbackName, e); }
        }
    }

    /// <summary>Tells the module's callback that the module is finished (its name) or failed ("fail").</summary>
    void TellModule(UpdateModuleDataList request, UpdateModuleData module, string text)
    {
        if (module.callback is null || (CallbackFailed(request) && text != "fail")) return;
        try { module.callback(module.guid, text); }
        catch (Exception e) { Failed(request, "module " + module.moduleName, "its module callback", e); }
    }

    /// <summary>Calls the module's script function with the name of the finished module.</summary>
    void NotifyModuleScript(UpdateModuleDataList request, UpdateModuleData module)
    {
        if (string.IsNullOrEmpty(module.luaCallbackName)) return;
        try { ScriptBridge.CallMethodFullName(module.luaCallbackName, module.moduleName); }
        catch (Exception e) { Failed(request, "module " + module.moduleName, "its script function " + module.luaCallbackName, e); }
    }

    void Failed(UpdateModuleDataList request, string what, string who, Exception e)
    {
        // A script error's message carries the script's traceback.
        bool ended = !m_UpdateModuleDatasQueue.Contains(request) || what is LoadingComplete or LoadingFail or LoadingStop;
        Log.Error($"module update request {request.guid}: {who} failed on {what}: {(e is LuaException ? e.Message : e.ToString())}" +
                  (ended ? "" : "; the request is failed and the next one goes on. Fix the script (or callback) and ask again"));
        if (!ended) m_CallbackFailed.Add(request);
    }

    /// <summary>Ends a request whose requester's callback failed: its failure events, then the next request.</summary>
    void EndFailedRequest(UpdateModuleDataList request, UpdateModuleData? module)
    {
        Send(request, LoadingStop, "");
        if (module is not null) TellModule(request, module, "fail");
        Send(request, LoadingFail, "");
        m_CallbackFailed.Remove(request);
        downloadSpeed = "";
        EndRequest(request);
    }
}
