/*
 * Checks that preferences set in memory reach the disk at the end of a frame or on Save, and that
 * a damaged file does not block the store. FrameLoop.Reset stands for a restart: it drops the
 * values in memory, after which the folder is set again so that the next read comes from the file.
 */
namespace Kestrel.Engine.Tests;

public class StoredPreferencesTests : EngineTest
{
    readonly string m_Dir;

    public StoredPreferencesTests() => Application.persistentDataPath = m_Dir = TempFolder("prefs");

    [Fact]
    public void Values_are_written_at_the_end_of_the_frame_and_read_back()
    {
        StoredPreferences.SetString("name", "玩家");
        StoredPreferences.SetInt("coins", 42);
        StoredPreferences.SetFloat("volume", 0.25f);
        Assert.False(File.Exists(StoredPreferences.FilePath));
        Frame();
        Assert.True(File.Exists(StoredPreferences.FilePath));
        // No file under the temporary name may be left beside the finished one.
        Assert.False(File.Exists(StoredPreferences.FilePath + ".tmp"));

        FrameLoop.Reset(new FakeClock()); // forget what is in memory
        Application.persistentDataPath = m_Dir;
        Assert.Equal("玩家", StoredPreferences.GetString("name"));
        Assert.Equal(42, StoredPreferences.GetInt("coins"));
        Assert.Equal(0.25f, StoredPreferences.GetFloat("volume"));
        Assert.Equal(7, StoredPreferences.GetInt("missing", 7));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_damaged_file_is_a_warning_and_an_empty_store(string content)
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(StoredPreferences.FilePath, content);
        Assert.False(StoredPreferences.HasKey("x"));
        StoredPreferences.SetInt("x", 1);
        StoredPreferences.Save();
        // Reading, setting and saving together give one warning, not one each.
        Assert.Single(Logs.Warnings);
        FrameLoop.Reset(new FakeClock());
        Application.persistentDataPath = m_Dir;
        // The value can be read only if Save replaced the damaged content.
        Assert.Equal(1, StoredPreferences.GetInt("x"));
    }
}
