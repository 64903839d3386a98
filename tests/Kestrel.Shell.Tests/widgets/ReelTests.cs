/*
 * Checks how GameSpinReel lays out its cells and derives its stopping numbers. Reel supplies a
 * reel with a cell template; InitCellItem then builds copies under the reel from the count and
 * spacing, replacing those of an earlier call. The offset cases set the stop distance and offset
 * by hand and read the values worked out from them, without spinning the reel.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public sealed class ReelTests : ShellTest
{
    static (GameSpinReel reel, GameSpinCell template) Reel()
    {
        var reel = new SceneObject("Reel", typeof(RectTransform)).AddComponent<GameSpinReel>();
        var cell = new SceneObject("Cell", typeof(RectTransform));
        ((RectTransform)cell.transform).sizeDelta = new Vector2(180, 190);
        var template = cell.AddComponent<GameSpinCell>();
        // The template is assigned before the first frame, where the reel reads its rectangle.
        reel.spinCell = template;
        return (reel, template);
    }

    [Fact]
    public void Cells_are_laid_out_from_the_settings_and_rebuilt_without_piling_up()
    {
        var (reel, template) = Reel();
        Frame();
        Assert.Equal(new Rect(-90, -95, 180, 190), reel.spinCellRect);
        reel.InitCellItem();
        // Without isNeedNewCell the call builds nothing.
        Assert.Equal(0, reel.transform.childCount);

        reel.isNeedNewCell = true;
        reel.InitCellItem();
        reel.InitCellItem();
        // The frame lets the cells of the first build leave before the children are counted; five,
        // not ten, must remain.
        Frame();
        // The first cell sits one spacing above the middle and the rest follow downwards: 200 −
        // 200i for i from 0. The index property counts from 1.
        Assert.Equal(new[] { 200f, 0, -200, -400, -600 }, reel.loopChildCells.Select(c => c.transform.localPosition.Y));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, reel.loopChildCells.Select(c => c.index));
        Assert.Equal(5, reel.transform.childCount);

        // A template kept under the reel survives the rebuild; with no cells asked only it is left.
        template.transform.SetParent(reel.transform, false);
        reel.cellCount = 0;
        reel.InitCellItem();
        Frame();
        Assert.Empty(reel.loopChildCells);
        Assert.True(EngineObject.IsAlive(template));
        Assert.Equal(1, reel.transform.childCount);
        reel.cellCount = 2;
        reel.cellSpace = 50;
        reel.InitCellItem();
        Frame();
        // The same rule with a spacing of 50 gives 50 and 0.
        Assert.Equal(new[] { 50f, 0 }, reel.loopChildCells.Select(c => c.transform.localPosition.Y));
    }

    /// <summary>
    /// The distance is stop plus offset, the fraction is what lies above the next lower whole
    /// number, and the start is that fraction of the 200 spacing. For 2 and −0.25 this gives 1.75,
    /// then 0.75, then 150, so a negative offset still yields a positive fraction.
    /// </summary>
    [Theory]
    [InlineData(2, 2f, 4f, 0f, 0f)]
    [InlineData(2, 2.25f, 4.25f, 0.25f, 50f)]
    [InlineData(2, -0.25f, 1.75f, 0.75f, 150f)]
    public void Offsets_derive_from_the_stop_distance(int stop, float offset, float distance, float fraction, float startY)
    {
        var (reel, _) = Reel();
        reel.stopDistance = stop;
        reel.spinOffset = offset;
        // Speed and nextY get values that differ from what the reset must leave, so the checks
        // below can see it happen.
        reel.reelMaxSpeed = 1;
        reel.nextY = 9;
        Assert.Equal(distance, reel.GetStopDistance());
        Assert.Equal(fraction, reel.GetSpinOffset());
        reel.ResetBaseSpinReelData();
        Assert.Equal(startY, reel.curY);
        Assert.Equal(0, reel.nextY);
        Assert.Equal(reel.defaultSpinSpeed, reel.reelMaxSpeed);
        reel.SetRotateState(SpinStateType.SpringBack);
        Assert.Equal(SpinStateType.SpringBack, reel.reelState);
    }
}
