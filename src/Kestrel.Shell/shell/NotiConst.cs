/*
 * Lists the message names as constants, so that senders and receivers agree on the exact text.
 * Controller looks names up in ordinary string dictionaries, so matching is case-sensitive and the
 * differing spelling styles below matter.
 */
namespace Kestrel;

/// <summary>Names of the messages sent through the facade and to the loading screen.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    /// <summary>
    /// StartUpCommand binds this name to SocketCommand, which expects a body pairing an int code
    /// with a value.
    /// </summary>
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    /// <summary>
    /// The text says PROCESS where the constant says SPEED; a receiver that spells the name out
    /// must use the text.
    /// </summary>
    public const string DOWNLOAD_SPEED = "DOWNLOAD_PROCESS";
    public const string DOWNLOAD_FINISH = "DOWNLOAD_FINISH";
    public const string UPDATE_PROCESS = "UpdateProcess";
    /// <summary>
    /// GameLoadCommand compares the message name with this and ignores other messages.
    /// </summary>
    public const string GAME_LOAD_START = "GAME_LOAD_START";
    public const string LoadingBegin = "LoadingBegin";
    public const string LoadingStart = "LoadingStart";
    public const string LoadingMessage = "LoadingMessage";
    public const string LoadingProcess = "LoadingProcess";
    public const string LoadingStop = "LoadingStop";
    public const string LoadingSpeed = "LoadingSpeed";
    public const string LoadingProcessSpeed = "LoadingProcessSpeed";
    public const string LoadingComplete = "LoadingComplete";
    public const string LoadingFail = "LoadingFail";

    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string EXTRACT_START = "Extract_Start";
    public const string EXTRACT_UPDATE = "Extract_Update";
    public const string EXTRACT_END = "Extract_End";
    public const string UPDATE_CLOSE = "UpdateClose";
    public const string GAME_LOAD_PROCESS = "GAME_LOAD_PROCESS";
    public const string GAME_LOAD_FINISH = "GAME_LOAD_FINISH";
}
