/*
 * Drives picture loading and worker downloads from Lua against a loopback HTTP server. The
 * constructor puts two good pictures and one undecodable body on the server, then defines the Lua
 * table heard and the factory listener, whose callbacks append one line of text per call. A test
 * starts loads from Lua, steps frames until heard holds the expected lines, and then compares
 * those lines with the server's request counts or the files on disk. Held responses fix the order
 * of events where timing would otherwise decide it.
 */
using Kestrel.Engine;
using StbImageWriteSharp;

namespace Kestrel.Shell.Tests;

/// <summary>Remote pictures and worker downloads as scripts use them, with callbacks checked for the thread they run on.</summary>
public sealed class NetworkImageTests : LuaTest
{
    readonly LoopbackServer m_Server = new();

    public NetworkImageTests()
    {
        AppFacade.Instance.AddManager<WebRequestManager>(ManagerName.UWR);
        // The two good pictures differ in size, 3x2 and 5x4, so the size in a recorded line also
        // tells which picture was decoded.
        var picture = new Texture2D(3, 2);
        picture.SetPixel(0, 0, Color.Red);
        m_Server.Put("avatar.png", picture.EncodeToPng());
        using var jpeg = new MemoryStream();
        // The pixel buffer is width * height * 4 channels, 80 zero bytes; colours do not matter
        // because the tests look at the size and the encoded bytes.
        new ImageWriter().WriteJpg(new byte[5 * 4 * 4], 5, 4, ColorComponents.RedGreenBlueAlpha, jpeg, 90);
        m_Server.Put("banner.jpg", jpeg.ToArray());
        m_Server.Put("broken.png", "no picture here"u8.ToArray());
        // Each call is recorded as "name code value main-thread", the value a sprite's size.
        Vm.DoString("""
            heard = {}
            MainThread = Reflect.Class('Kestrel.Engine.MainThread')
            function listener(name)
                return function(code, value)
                    local v = value
                    if code == 0 then v = value.rect.width .. 'x' .. value.rect.height end
                    heard[#heard + 1] = name .. ' ' .. code .. ' ' .. tostring(v) .. ' ' .. tostring(MainThread.IsCurrent)
                end
            end
            """);
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Server.Dispose();
    }

    /// <summary>
    /// Lua arrays start at 1, hence the range. The table is read afresh on each call, so the result
    /// can serve as a polling condition.
    /// </summary>
    string[] Heard() => Enumerable.Range(1, Convert.ToInt32(Eval("#heard"))).Select(i => (string)Eval($"heard[{i}]")!).ToArray();

    [Fact]
    public void Callers_of_one_url_share_one_download_and_each_gets_the_sprite_once()
    {
        // Holding the response keeps the download open until its request has been counted, so no
        // sprite can arrive before the release.
        m_Server.SetFault("avatar.png", Fault.Hold);
        string url = m_Server.Url("avatar.png");
        Vm.DoString($$"""
            Kestrel.NetworkLoadImageManager.LoadImage('{{url}}', listener('a'))
            Kestrel.NetworkLoadImageManager.LoadSprite('{{url}}', listener('b'))
            Kestrel.NetworkLoadImageManager.LoadImage('{{url}}', listener('c'))
            """);
        StepUntil(() => m_Server.Count("GET", "avatar.png") == 1);
        m_Server.Release("avatar.png");
        // Four lines: one code 1 for the caller that started the download, and one code 0 for each
        // of a, b and c.
        StepUntil(() => Heard().Length == 4);
        // A repeated callback gets five more frames to show up; it would add a fifth line and
        // break the exact comparison.
        FrameLoop.StepFrames(5);

        // Only the first caller was waiting when the download started.
        Assert.Equal([$"a 1 {url} true", "a 0 3x2 true", "b 0 3x2 true", "c 0 3x2 true"], Heard());
        Assert.Equal(1, m_Server.Count("GET", "avatar.png"));
        Assert.Empty(NetworkLoadImageManager.downLoadList);
    }

    [Fact]
    public void An_error_status_or_a_picture_that_does_not_decode_answers_code_2_and_the_url_can_be_asked_again()
    {
        string missing = m_Server.Url("missing.png"), broken = m_Server.Url("broken.png");
        Vm.DoString($$"""
            Kestrel.NetworkLoadImageManager.LoadImage('{{missing}}', listener('m'))
            Kestrel.NetworkLoadImageManager.LoadImage('{{broken}}', listener('b'))
            """);
        StepUntil(() => Heard().Length == 4);
        // A start line looks like "m 1 url true", so this filter leaves the two failures. They are
        // then matched in either order, since the loads may end in any order.
        var answers = Heard().Where(h => !h.Contains(" 1 ")).ToArray();
        Assert.Contains(answers, h => h.StartsWith("m 2 ", StringComparison.Ordinal) && h.Contains("404") && h.EndsWith(" true"));
        Assert.Contains(answers, h => h.StartsWith("b 2 ", StringComparison.Ordinal) && h.Contains("not a PNG or JPEG") && h.EndsWith(" true"));

        Vm.DoString($"Kestrel.NetworkLoadImageManager.LoadImage('{missing}', listener('again'))");
        StepUntil(() => Heard().Any(h => h.StartsWith("again 2 ", StringComparison.Ordinal)));
        // The second GET shows that the failed answer was not remembered: asking again went back
        // to the server.
        Assert.Equal(2, m_Server.Count("GET", "missing.png"));
    }

    [Fact]
    public void A_callback_that_asks_again_is_answered_and_a_jpeg_is_kept_where_asked()
    {
        string url = m_Server.Url("banner.jpg");
        string copy = Path.Combine(DataDir, "pictures", "banner.jpg");
        // The second load is asked for inside the code 0 callback of the first, while that url is
        // still being answered. The target folder "pictures" is not created here, so saving the
        // copy has to create it.
        Vm.DoString($$"""
            local again = listener('again')
            Kestrel.NetworkLoadImageManager.LoadImage('{{url}}', function(code, value)
                listener('first')(code, value)
                if code == 0 then Kestrel.NetworkLoadImageManager.LoadImage('{{url}}', again) end
            end, '{{copy}}')
            """);
        StepUntil(() => Heard().Any(h => h.StartsWith("again 0", StringComparison.Ordinal)));
        Assert.Contains("first 0 5x4 true", Heard());
        Assert.Contains("again 0 5x4 true", Heard());
        // Two requests, because the repeated load downloads again even though a copy was saved.
        Assert.Equal(2, m_Server.Count("GET", "banner.jpg"));
        // Comparing bytes shows that the copy is the served JPEG itself and not a re-encoded
        // picture.
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_Server.Root, "banner.jpg")), File.ReadAllBytes(copy));
    }

    [Fact]
    public void A_script_receiver_hears_its_download_on_the_main_thread()
    {
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        string file = Path.Combine(DataDir, "avatar.png");
        Vm.DoString($$"""
            Kestrel.ThreadManager.AddDownloadTask('{{m_Server.Url("avatar.png")}}', '{{file}}', function(n)
                if n.evName == 'DOWNLOAD_FINISH' then
                    heard[#heard + 1] = n.evParam .. ' ' .. tostring(n.task.isError) .. ' ' .. tostring(MainThread.IsCurrent)
                end
            end)
            """);
        StepUntil(() => Heard().Length == 1);
        Assert.Equal($"{file} false true", Heard()[0]);
        Assert.True(File.Exists(file));

        // Waiting downloads that a script clears hear of it, on the main thread too; the three slots
        // are taken by held downloads, so that the last one is still waiting when it is cleared.
        for (int i = 0; i < 3; i++) m_Server.SetFault($"held{i}", Fault.Hold);
        // The script appends the index to the url and the file name, giving held0 to held2, the
        // names the faults were set for. The receivers are nil, so these downloads add nothing to
        // heard.
        Vm.DoString($$"""
            for i = 0, 2 do Kestrel.ThreadManager.AddDownloadTask('{{m_Server.Url("held")}}' .. i, '{{file}}' .. i, nil) end
            """);
        Wait.Until(() => m_Server.CountRequests("/held") == 3);
        // Queueing and clearing happen in one chunk while all slots are held, so the download
        // cannot start in between.
        Vm.DoString($$"""
            Kestrel.ThreadManager.AddDownloadTask('{{m_Server.Url("never.png")}}', '{{file}}.never', function(n)
                heard[#heard + 1] = n.evName .. ' ' .. n.task.errorMsg .. ' ' .. tostring(MainThread.IsCurrent)
            end)
            Kestrel.ThreadManager.ClearDownloadTask()
            """);
        StepUntil(() => Heard().Length == 2);
        Assert.Equal("DOWNLOAD_FINISH the download was cleared before it started true", Heard()[1]);
    }
}
