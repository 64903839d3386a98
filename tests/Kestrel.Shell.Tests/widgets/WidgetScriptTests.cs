/*
 * Calls reel and animation components from Lua and then checks both the values returned to the
 * script and the state left on the C# objects. Each test builds its components, publishes them as
 * Lua globals and runs one script against them. Numbers come back from Lua as doubles, which is
 * why even counts are compared as 3.0.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>What the reel driver and animation scripts reach of the widgets, through the real VM.</summary>
public sealed class WidgetScriptTests : FacadeTest
{
    [Fact]
    public void A_reel_driver_builds_cells_reads_offsets_and_keeps_one_completion_function()
    {
        var reel = Element("Reel", UINode, Vector2.Zero, Vector2.Zero).AddComponent<GameSpinReel>();
        var cell = Element("Cell", UINode, Vector2.Zero, new Vector2(100, 100));
        // The reel builds its cells from this one, so it has to be set before the script calls
        // InitCellItem.
        reel.spinCell = cell.AddComponent<GameSpinCell>();
        Global("reel", reel);
        // The weak table watches the first completion function. Once the second replaces it and f
        // is cleared, a collection must remove the entry, or the reel would still be holding the
        // old function. The cell flag, count and offset are set before InitCellItem and
        // ResetBaseSpinReelData so that these work from them.
        var r = Lua(@"
            local weak = setmetatable({}, { __mode = 'k' })
            local f = function() end
            weak[f] = true
            reel:AddCompleteCallback(f)
            reel:AddCompleteCallback(function() end)
            f = nil
            collectgarbage(); collectgarbage()
            reel.isNeedNewCell = true
            reel.cellCount = 3
            reel.spinOffset = 2.5
            reel:InitCellItem()
            reel:ResetBaseSpinReelData()
            reel:SetRotateState(Kestrel.SpinStateType.Run)
            reel:RemoveCompleteCallback()
            return next(weak) == nil, #reel.loopChildCells, reel:GetStopDistance(), reel.curY, reel.completeCallback == nil");
        Assert.Equal(new object?[] { true, 3.0, 4.5, 100.0, true }, r);
        Assert.Equal(SpinStateType.Run, reel.reelState);
    }

    [Fact]
    public void Scripts_set_frame_rates_and_restart_sprite_animations()
    {
        var o = Element("Anim", UINode, Vector2.Zero, new Vector2(10, 10));
        var anim = o.AddComponent<ImageAnimation>();
        var image = Element("Image", UINode, Vector2.Zero, new Vector2(10, 10), typeof(Image)).GetComponent<Image>()!;
        var tex = new Texture2D(8, 4);
        // Two 4 × 4 halves of the 8 × 4 texture give distinct sprites, so the frame shown can be
        // told by identity.
        var frames = new[] { Sprite.Create(tex, new Rect(0, 0, 4, 4), Vector2.Zero), Sprite.Create(tex, new Rect(4, 0, 4, 4), Vector2.Zero) };
        var sprites = image.sceneObject.AddComponent<UISpriteAnimation>();
        sprites.image = image;
        sprites.sprites = frames;
        // Starting stopped, and moving to index 1 in the script, makes each effect of RestartPlay
        // visible: playing again, index 0 and the first sprite on the image.
        sprites.isPlaying = false;
        Global("anim", o);
        Global("sprites", sprites);
        Lua("Kestrel.UIUtils.SetImageAnimationFramerate(anim, 12); sprites.curIndex = 1; sprites:RestartPlay()");
        Assert.Equal(12, anim.framerate);
        Assert.True(sprites.isPlaying);
        Assert.Equal(0, sprites.curIndex);
        Assert.Same(frames[0], image.sprite);
    }
}
