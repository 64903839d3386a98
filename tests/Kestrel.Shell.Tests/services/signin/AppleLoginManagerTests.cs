/*
 * Checks from Lua that Apple sign-in passes code 2 and "unsupported" to both callbacks without a
 * frame being stepped here, and that the credential query itself returns false.
 */
namespace Kestrel.Shell.Tests;

public class AppleLoginManagerTests : ServiceTest
{
    [Fact]
    public void Sign_in_answers_unsupported_at_once_and_never_reports_a_credential()
    {
        RunScripts(@"
            local login = Kestrel.AppleLoginManager.Instance
            login:Login(function(code, text) loginAnswer = code .. ' ' .. text end)
            state = login:GetCredentialState('user', function(code, text) stateAnswer = code .. ' ' .. text end)");
        Assert.Equal("2 unsupported", Eval("loginAnswer"));
        Assert.Equal("2 unsupported", Eval("stateAnswer"));
        Assert.Equal(false, Eval("state"));
    }
}
