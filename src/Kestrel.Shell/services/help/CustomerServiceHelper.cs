using Kestrel.Engine;

namespace Kestrel;

/// <summary>A help button: a click opens the support chat with a person and the application's welcome text.</summary>
public sealed class CustomerServiceHelper : View
{
    protected override void Start()
    {
        if (GetComponent<Button>() is { } button) button.onClick.AddListener(OnClik);
    }

    public void OnClik()
    {
        var help = aiHelpManager;
        if (help is null)
        {
            Log.Error("the help button found no customer-service manager (\"" + ManagerName.AiHelp + "\") to open the chat with");
            return;
        }
        help.showConversation(2, AppConst.aiHelpWelcomeMsg);
    }
}
