/*
 * Checks the loading bar through the calls the application makes: the Loading singleton and
 * framework messages set a target and a speed, and Frame advances the time by which LoadingView
 * moves its value, slider and percentage text. The constructor builds the screen by hand and hooks
 * up both widgets. Begin comes first in each test that moves the bar, because it sets the start
 * value, speed and finish action.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class LoadingViewTests : ShellTest
{
    readonly LoadingView m_View;
    readonly Slider m_Bar;
    readonly Text m_Rate;

    public LoadingViewTests()
    {
        var screen = new SceneObject("GlobalGenerator", typeof(RectTransform));
        m_Bar = new SceneObject("Bar", typeof(RectTransform)).AddComponent<Slider>();
        m_Bar.transform.SetParent(screen.transform, false);
        m_Rate = new SceneObject("Rate", typeof(RectTransform)).AddComponent<Text>();
        m_Rate.transform.SetParent(screen.transform, false);
        m_View = screen.AddComponent<LoadingView>();
        m_View.slider = m_Bar;
        m_View.rateTMP = m_Rate;
    }

    [Fact]
    public void Begin_with_speed_zero_runs_at_half_a_bar_per_second()
    {
        Loading.Instance.Begin("Checking Update", null, 0);
        Assert.Equal(0.02f, m_View.mCurrValue);
        Assert.Equal("2%", m_Rate.text);
        Loading.Instance.SetProgress(0.6f);
        Frame(0.2f);
        // The bar starts at 0.02 and gains 0.5 × 0.2 = 0.1.
        Assert.Equal(0.12f, m_View.mCurrValue, 4);
        Assert.Equal(0.12f, m_Bar.value, 4);
        Assert.Equal("12%", m_Rate.text);
    }

    [Fact]
    public void A_lower_progress_moves_the_bar_back_at_once_and_stop_leaves_it_a_little_behind()
    {
        Loading.Instance.Begin("", null, 5f);
        Loading.Instance.SetProgress(0.5f);
        // Speed 5 would allow a step of 1.0 here, but the bar stops at its target.
        Frame(0.2f);
        Assert.Equal(0.5f, m_View.mCurrValue, 4);
        Loading.Instance.SetProgress(0.3f);
        Assert.Equal(0.3f, m_View.mCurrValue, 4);
        Assert.Equal("30%", m_Rate.text);

        Loading.Instance.SetSpeed(1f);
        Loading.Instance.SetProgress(0.6f);
        Frame(0.1f); // 0.40 on the way to 0.60
        Loading.Instance.SetStop();
        // Stopping takes 0.001 off the 0.40 reached and makes that the target too, so the bar
        // rests.
        Assert.Equal(0.399f, m_View.mCurrValue, 4);
        Assert.Equal(0.399f, m_View.mTargetValue, 4);
    }

    /// <summary>
    /// 0.29f is stored slightly below 0.29, so flooring its exact product with 100 would give 28;
    /// the row expects 29.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    [InlineData(0.29f, "29%")]
    [InlineData(0f, "0%")]
    public void The_percentage_is_the_floor(float value, string text) => Assert.Equal(text, LoadingView.Percent(value));

    [Fact]
    public void Reaching_the_end_runs_the_finish_action_once_and_closes_the_screen()
    {
        int finished = 0;
        Loading.Instance.Begin("", () => finished++, 0.5f);
        Loading.Instance.SetProgress(1f);
        // The limit of 60 frames ends the loop if the bar sticks.
        for (int i = 0; i < 60 && m_View.mCurrValue < 1f; i++) Frame(0.05f); // at 1 per second
        Assert.Equal(1f, m_View.mCurrValue);
        Frame(0.1f);
        Assert.Equal(0, finished); // 0.12 s after reaching the end, not before
        Frame(0.05f);
        Assert.Equal(1, finished);
        Frame(0.05f);
        Assert.Null(SceneObject.Find("GlobalGenerator"));
        Assert.Equal(1, finished);
        Loading.Instance.SetProgress(0.5f); // nothing bound any more: nothing happens
        Assert.Null(Loading.Instance.SetProgressCallback);
    }

    [Fact]
    public void Framework_messages_drive_the_bar()
    {
        Loading.Instance.Begin("", null, 0.5f);
        AppFacade.Instance.SendMessageCommand(NotiConst.LoadingProcessSpeed, "2");
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROCESS, "0.8");
        Frame(0.1f);
        // 0.02 + 2 × 0.1 = 0.22; Begin's speed of 0.5 would give 0.07, so the speed message took
        // effect.
        Assert.Equal(0.22f, m_View.mCurrValue, 4);
    }
}
