/*
 * Checks ScratchMask, which erases a cover pixel by pixel and opens once enough of the reward
 * beneath is bare. The constructor builds the card and shares it with Lua, where a callback counts
 * the openings. Stroke paints through ChangeColorAtPoint as a moving touch would, while the
 * clipping test marks pixels directly. Both tests call ResetColor first, which leaves the card
 * prepared and its count at zero.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>An 800 × 600 opaque cover over a 200 × 100 reward at its centre, scratched with a 20 × 20 square brush.</summary>
public sealed class ScratchMaskTests : FacadeTest
{
    /// <summary>
    /// The cover's sprite is cut from this texture, which is kept so the test can show that
    /// scratching leaves it whole.
    /// </summary>
    readonly Texture2D m_Shared = Opaque(800, 600);
    readonly ScratchMask m_Card;

    public ScratchMaskTests()
    {
        var card = Element("Card", UINode, Vector2.Zero, new Vector2(800, 600));
        Element("Reward", card.transform.parent!, Vector2.Zero, new Vector2(200, 100), typeof(Image));
        var cover = Element("Cover", card.transform, Vector2.Zero, new Vector2(800, 600));
        // The cover stays inactive until brush and reward are assigned, so activation finds them.
        cover.SetActive(false);
        cover.AddComponent<Image>().sprite = Sprite.Create(m_Shared, new Rect(0, 0, 800, 600), new Vector2(0.5f, 0.5f));
        m_Card = cover.AddComponent<ScratchMask>();
        m_Card.brushSprite = Sprite.Create(Opaque(20, 20), new Rect(0, 0, 20, 20), new Vector2(0.5f, 0.5f));
        m_Card.rewardImage = UINode.Find("Reward")!.GetComponent<Image>();
        cover.SetActive(true);
        Frame();
        Global("card", m_Card);
        Lua("opened = 0; card.finishActive = function() opened = opened + 1 end");
    }

    static Texture2D Opaque(int w, int h)
    {
        var t = new Texture2D(w, h);
        Array.Fill(t.pixels, (byte)255);
        return t;
    }

    void Stroke(float y, float fromX, float toX)
    {
        // Clearing the last position keeps a stroke from being joined to the end of the one
        // before.
        m_Card.lastPos = default;
        // Callers give pixels from the cover's lower-left corner, but the card takes points about
        // its centre, hence −400 and −300.
        for (float x = fromX; x <= toX; x += 10) m_Card.ChangeColorAtPoint(new Vector2(x - 400, y - 300));
    }

    /// <summary>
    /// Pixels are stored row by row, 800 to a row.
    /// </summary>
    byte AlphaAt(int x, int y) => m_Card.curMaskColors[x + y * 800].a;

    [Fact]
    public void Scratching_four_fifths_of_the_reward_opens_the_card_once()
    {
        // The reward is centred: (800 − 200) / 2 = 300 and (600 − 100) / 2 = 250.
        Assert.Equal(new Rect(300, 250, 200, 100), m_Card.rewardPixelRect);
        Lua("card:ResetColor()");
        // Equal ends make a single stamp of 20 × 20 = 400 pixels, wholly over the reward.
        Stroke(300, 380, 380);
        Stroke(300, 380, 380);
        Assert.Equal(400, m_Card.ScratchedCount);  // the same spot counts once

        // Rows 10 apart with a brush 20 high leave no gaps. The loop ends as soon as the card
        // opens, at 16,000 of the reward's 20,000 pixels.
        for (float y = 260; y <= 340 && m_Card.isPrepare; y += 10) Stroke(y, 290, 510);
        Assert.Equal(1.0, Lua("return opened")[0]);
        Assert.True(m_Card.ScratchedCount >= 16_000);
        Assert.Equal(0f, m_Card.maskImage!.color.a);

        // Once open, a held touch paints nothing.
        int count = m_Card.ScratchedCount;
        // The flag stands in for a finger still on the card.
        m_Card.isPointIn = true;
        Frame();
        Assert.False(m_Card.isPrepare);
        Assert.Equal(count, m_Card.ScratchedCount);
        Assert.Equal(1.0, Lua("return opened")[0]);

        // The card painted its own copy; the picture it came from is whole.
        Assert.All(Enumerable.Range(0, 800 * 600), i => Assert.Equal(255, m_Shared.pixels[i * 4 + 3]));
        Assert.NotSame(m_Shared, m_Card.maskTeture);
        Assert.Equal(0, m_Card.maskTeture!.GetPixel(400, 300).a);
    }

    [Fact]
    public void Strokes_are_clipped_to_the_cover_and_reset_restores_it()
    {
        Lua("card:ResetColor()");
        // The brush reaches x = 804, five columns past the edge. Unclipped, index 804 + 300 × 800
        // would be pixel (4, 301), the one checked below.
        m_Card.MarkPixelsToColour(new Vector2(795, 300));
        m_Card.ApplyMarkedPixelChanges();
        Assert.Equal(0, AlphaAt(799, 300));
        Assert.Equal(255, AlphaAt(4, 301));   // nothing wrapped onto the next row
        m_Card.MarkPixelsToColour(new Vector2(700, 595));
        // The array already shows the mark before any changes are applied. Rows from 600 up would
        // lie beyond its end.
        Assert.Equal(0, AlphaAt(700, 599));

        Lua("card:ResetColor()");
        Assert.Equal(255, AlphaAt(799, 300));
        Assert.Equal(0, m_Card.ScratchedCount);
        Assert.True(m_Card.isPrepare);
    }
}
