/*
 * Tests chat bubbles whose text holds emoji codes such as "[01]", which ChatManager turns into
 * blanks with animated images placed on top. The constructor builds the emoji library, the manager
 * and an inactive bubble, and links bubble to manager through a Lua call. Tests then call Show,
 * which sets the text, activates the bubble and waits for the emoji, and afterwards inspect the
 * children of m_Text, the manager's chatall list or the bubble's size.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>A manager with a library of two three-frame emoji, "[01]" and "[02]", and a bubble holding a chat text.</summary>
public sealed class ChatTests : FacadeTest
{
    readonly ChatManager m_Manager;
    readonly ChatImage m_Bubble;
    readonly ChatText m_Text;
    readonly Sprite[] m_Frames01, m_Frames02;

    public ChatTests()
    {
        var library = Element("Emoji", UINode, Vector2.Zero, Vector2.Zero);
        m_Frames01 = EmojiFrames(library, "[01]");
        m_Frames02 = EmojiFrames(library, "[02]");
        // The first "[01]" stays in use, so m_Frames01 must come from the first call; the logged
        // error is checked in a test below.
        EmojiFrames(library, "[01]");   // a duplicate is reported and ignored
        var mgrObject = Element("Chat", UINode, Vector2.Zero, Vector2.Zero);
        // The object is inactive while the component is added, so the library is already assigned
        // when the manager becomes active.
        mgrObject.SetActive(false);
        m_Manager = mgrObject.AddComponent<ChatManager>();
        m_Manager.emoje = library;
        mgrObject.SetActive(true);

        var bubble = Element("Bubble", UINode, Vector2.Zero, new Vector2(100, 50));
        bubble.SetActive(false);
        m_Bubble = bubble.AddComponent<ChatImage>();
        // Left and right padding of 20 each are the 40 that the width checks add to the text.
        bubble.AddComponent<VerticalLayoutGroup>().padding = new RectOffset(20, 20, 5, 5);
        m_Bubble.maxWidth = 400;
        var label = Element("Text", bubble.transform, Vector2.Zero, new Vector2(400, 40));
        m_Text = label.AddComponent<ChatText>();
        m_Text.fontSize = 20;
        m_Text.alignment = TextAnchor.UpperLeft;
        m_Bubble.text = m_Text;
        Global("bubble", bubble);
        Global("chat", mgrObject);
        Lua("Kestrel.UIUtils.SetChatImageData(bubble, chat)");
        Assert.Same(m_Manager, m_Bubble.chatMgr);
    }

    static Sprite[] EmojiFrames(SceneObject library, string code)
    {
        var o = Element(code, library.transform, Vector2.Zero, new Vector2(10, 10));
        var tex = new Texture2D(12, 4);
        // The 12 by 4 texture is cut into three 4 by 4 frames, starting at x = 0, 4 and 8.
        var frames = Enumerable.Range(0, 3).Select(i => Sprite.Create(tex, new Rect(4 * i, 0, 4, 4), new Vector2(0.5f, 0.5f))).ToArray();
        o.AddComponent<ImageAnimation>().sprites = frames;
        return frames;
    }

    /// <summary>
    /// Destroyed emoji may still be listed as children, so they are filtered out by IsAlive.
    /// </summary>
    SceneObject[] Emoji() => Enumerable.Range(0, m_Text.transform.childCount)
        .Select(i => m_Text.transform.GetChild(i).sceneObject).Where(o => o.name == "emoji" && EngineObject.IsAlive(o)).ToArray();

    void Show(string message, int emoji)
    {
        m_Text.text = message;
        m_Bubble.sceneObject.SetActive(true);
        // Waiting for the exact count matters when a second message is shown: going from two emoji
        // to one, the old pair must be gone before the test reads anything.
        StepUntil(() => Emoji().Length == emoji && m_Text.verts.Count == 0, limit: TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Codes_become_blanks_with_emoji_over_their_glyphs()
    {
        Show("hi[01][02] [zz] [0", 2);
        // Each known four-character code shrinks to one U+2001 blank, while the unknown "[zz]" and
        // the unclosed "[0" stay as typed.
        Assert.Equal("hi\u2001\u2001 [zz] [0", m_Text.text);
        Assert.Contains(Logs.Errors, e => e.Contains("emoji already have,key: [01]"));
        var emoji = Emoji();
        Assert.Equal(2, emoji.Length);
        var quads = m_Text.cachedTextGenerator.verts;
        for (int k = 0; k < 2; k++)
        {
            // Glyphs have four vertices each and "hi" takes the first two, so the blanks start at
            // vertices 8 and 12. Adding 10 across centres the 20-wide image on the blank's left
            // edge plus half its size.
            var v = quads[4 * (2 + k)].position;
            Assert.Equal(new Vector3(v.X + 10, v.Y + 5, 0), emoji[k].transform.localPosition);
            Assert.Equal(new Vector2(20, 20), ((RectTransform)emoji[k].transform).sizeDelta);
            Assert.False(emoji[k].GetComponent<Image>()!.raycastTarget);
        }
        Assert.Same(m_Frames01[0], emoji[0].GetComponent<Image>()!.sprite);
        Assert.Same(m_Frames02[0], emoji[1].GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void Emoji_step_together_every_fifth_of_a_second_and_a_hidden_one_does_not_stop_the_rest()
    {
        Show("[01][02]", 2);
        var emoji = Emoji();
        emoji[0].SetActive(false);
        var second = emoji[1].GetComponent<Image>()!;
        // Three frames make 0.15 s, short of the 0.2 s step; the fourth reaches it and shows frame
        // 1. Eight more make 0.4 s, two further steps, which wrap from 2 back to 0.
        for (int i = 0; i < 3; i++) Frame(0.05f);
        Assert.Same(m_Frames02[0], second.sprite);
        Frame(0.05f);
        Assert.Same(m_Frames02[1], second.sprite);
        for (int i = 0; i < 8; i++) Frame(0.05f);
        Assert.Same(m_Frames02[0], second.sprite);
        Assert.Equal(0, m_Manager.chatall[0].ani_id);
    }

    [Fact]
    public void A_new_message_replaces_the_old_emoji()
    {
        Show("[01][02]", 2);
        Show("[02]!", 1);
        var emoji = Emoji();
        Assert.Single(emoji);
        Assert.Same(m_Frames02[0], emoji[0].GetComponent<Image>()!.sprite);
        Frame(0.25f);   // the next animation pass lets the destroyed ones go
        Assert.Single(m_Manager.chatall);
    }

    [Fact]
    public void A_bubble_fits_its_text_up_to_the_widest_and_does_not_grow_on_refits()
    {
        m_Text.horizontalOverflow = HorizontalWrapMode.Overflow;
        Show("short", 0);
        float height = ((RectTransform)m_Text.transform).sizeDelta.Y;
        // Show has already fitted the bubble, so a fit that built on the previous result would
        // make the height drift over these two calls.
        m_Bubble.AdaptiveTextImage();
        m_Bubble.AdaptiveTextImage();
        Assert.Equal(height, ((RectTransform)m_Text.transform).sizeDelta.Y);
        Assert.Equal(m_Text.preferredWidth + 40, m_Bubble.rectTransform.sizeDelta.X);

        // Sixty letters want more than maxWidth, so the text is held at 400 and the bubble becomes
        // 400 + 40 = 440 wide.
        m_Text.text = new string('m', 60);
        Assert.True(m_Text.preferredWidth > 400);
        m_Bubble.AdaptiveTextImage();
        Assert.Equal(440, m_Bubble.rectTransform.sizeDelta.X);
    }
}
