/*
 * Calls the loading facade with no view attached: nothing may throw, and the last speed text must
 * still be stored.
 */
namespace Kestrel.Shell.Tests;

public class LoadingWithoutViewTests : ShellTest
{
    [Fact]
    public void Calls_on_the_facade_without_a_loading_view_do_nothing()
    {
        Loading.Instance.Begin("x", null, 1);
        Loading.Instance.SetProgress(0.5f);
        Loading.Instance.SetDownloadingSpeed("10 kb/s");
        Loading.Instance.SetStop();
        Assert.Equal("10 kb/s", Loading.Instance.downloadingSpeed);
    }
}
