/*
 * Checks skeletal animation from JSON source to posed bones, along with the events raised on the
 * way, skins and the refusal of bad sources. A pose takes a fixed order of calls:
 * AnimationState.Update moves time on, Apply writes the sampled values to the skeleton's local
 * bone values, and UpdateWorldTransform turns those into world positions. Tests that look only at
 * events stop after Update. Expected numbers are worked out by hand from one small rig.
 */
namespace Kestrel.Engine.Tests;

public class SkeletonTests : EngineTest
{
    // A root at (10, 0) with an arm of length 20 rotated 90° on it, a hand at the arm's end; "wave" turns
    // the arm from 0 to +90° over 1 s and keys an event at 0.5 s; "lift" moves the root up by 10 over 1 s.
    const string Rig = """
    {
      "skeleton": { "name": "rig" },
      "bones": [
        { "name": "root", "x": 10 },
        { "name": "arm", "parent": "root", "rotation": 90, "length": 20 },
        { "name": "hand", "parent": "arm", "x": 20, "scaleX": 2 }
      ],
      "slots": [ { "name": "body", "bone": "root", "attachment": "body" }, { "name": "fist", "bone": "hand", "attachment": "fist" } ],
      "skins": {
        "default": { "body": { "body": { "width": 10, "height": 10 } }, "fist": { "fist": { "width": 4, "height": 4 } } },
        "gold": { "fist": { "fist": { "path": "fist-gold", "width": 4, "height": 4 } } }
      },
      "events": { "hit": { "int": 3 } },
      "animations": {
        "wave": {
          "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
          "events": [ { "time": 0.5, "name": "hit" } ]
        },
        "lift": { "bones": { "root": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 0, "y": 10 } ] } } }
      }
    }
    """;

    /// <summary>
    /// Parses the rig anew on each access, so tests share no data. Within a test, the animation
    /// state must be built from sk.data and not from a second read, which would give it other
    /// objects than the skeleton has.
    /// </summary>
    static SkeletonData Data => SkeletonJson.Read(Rig, "rig");

    /// <summary>
    /// The keyed angle is added to the arm's set-up rotation of 90°, so the arm points at 90 + 90t
    /// degrees. The hand is at the root plus 20 times that direction: for t = 0.5, x = 10 + 20·cos
    /// 135° = -4.142 and y = 20·sin 135° = 14.142. The root has no keys in "wave" and must stay at
    /// (10, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 20f, 10f, 0f)]      // arm straight up: the hand 20 above the root
    [InlineData(0.5f, -4.142136f, 14.142136f, 10f, 0f)]   // arm at 135°
    [InlineData(1f, -10f, 0f, 10f, 0f)]      // arm at 180°: the hand 20 left of the root
    public void Bone_world_transforms_at_sampled_times(float t, float handX, float handY, float rootX, float rootY)
    {
        var sk = new Skeleton(Data);
        var state = new AnimationState(new AnimationStateData(sk.data));
        state.SetAnimation(0, "wave", false);
        state.Update(0);
        state.Update(t);
        state.Apply(sk);
        sk.UpdateWorldTransform();
        var hand = sk.FindBone("hand")!;
        Assert.Equal(handX, hand.worldX, 3);
        Assert.Equal(handY, hand.worldY, 3);
        Assert.Equal(rootX, sk.FindBone("root")!.worldX, 3);
        Assert.Equal(rootY, sk.FindBone("root")!.worldY, 3);
        // The hand's x axis is the arm's direction scaled by 2.
        float angle = (90 + 90 * t) * float.Pi / 180;
        // At t = 1 the arm points at 180°, so a is -2 and c is 0. The last argument of
        // Assert.Equal is the number of decimal places compared.
        Assert.Equal(2 * float.Cos(angle), hand.a, 3);
        Assert.Equal(2 * float.Sin(angle), hand.c, 3);
    }

    [Fact]
    public void A_flipped_skeleton_mirrors_world_positions()
    {
        // Without animation the hand stands at (10, 20) in the set-up pose; the flip negates x,
        // including the root's own offset, and leaves y alone.
        var sk = new Skeleton(Data) { scaleX = -1 };
        sk.UpdateWorldTransform();
        Assert.Equal(-10f, sk.FindBone("hand")!.worldX, 3);
        Assert.Equal(20f, sk.FindBone("hand")!.worldY, 3);
    }

    [Fact]
    public void Mixing_blends_from_the_replaced_animation_over_the_mix_time()
    {
        var sk = new Skeleton(Data);
        var data = new AnimationStateData(sk.data);
        // The mix time belongs to the ordered pair, from "wave" to "lift".
        data.SetMix("wave", "lift", 0.5f);
        var state = new AnimationState(data);
        state.SetAnimation(0, "wave", true);
        state.Update(0);
        state.Update(0.5f);                      // arm at +45
        state.SetAnimation(0, "lift", false);
        state.Update(0.25f);                     // half way through the mix: wave (at 0.75: +67.5) fading out by half, lift fading in by half
        state.Apply(sk);
        sk.UpdateWorldTransform();
        var arm = sk.FindBone("arm")!;
        // The replaced animation keeps advancing while it fades. Its 67.5° at half weight leaves
        // 33.75° on top of the set-up 90°, so 123.75° is expected.
        Assert.Equal(90 + 67.5f * 0.5f, arm.rotation, 3);   // lift keys no rotation: the arm eases back towards set-up
        // "lift" is 0.25 s in, which keys y = 2.5, and half weight makes that 1.25.
        Assert.Equal(2.5f * 0.5f, sk.FindBone("root")!.y, 3);
        // The mix has now run 0.55 s of its 0.5 s. "wave" must be let go, with no trace of its
        // rotation left on the arm although "lift" never sets that value.
        state.Update(0.3f);                      // mix over
        state.Apply(sk);
        Assert.Equal(90f, arm.rotation, 3);
        Assert.Null(state.GetCurrent(0)!.mixingFrom);
    }

    [Fact]
    public void Queued_animations_start_after_their_delay_with_start_complete_end_and_custom_events()
    {
        var sk = new Skeleton(Data);
        var state = new AnimationState(new AnimationStateData(sk.data));
        var log = new List<string>();
        state.Start += e => log.Add("start " + e.animation.name);
        state.Complete += e => log.Add("complete " + e.animation.name);
        state.End += e => log.Add("end " + e.animation.name);
        // The event's key has only a time and a name; the 3 comes from the declaration under
        // "events" in the rig.
        state.Event += (e, ev) => log.Add($"event {ev.data.name} {ev.intValue}");
        state.AddAnimation(0, "wave", false, 0.2f);
        state.AddAnimation(0, "lift", false, 0);  // after wave's end
        state.Update(0.1f);
        Assert.Empty(log);                        // still waiting its delay
        state.Update(0.2f);                       // wave at 0.1
        Assert.Equal(new[] { "start wave" }, log);
        state.Update(0.5f);                       // wave at 0.6: passed the event
        state.Update(0.5f);                       // wave at 1.1: complete; lift started at wave's end, 0.1 in
        // The order matters as much as the content: the old entry completes and ends before the
        // next one starts. The 0.1 s by which the update overshoots the end of "wave" is not lost
        // but carried into "lift".
        Assert.Equal(new[] { "start wave", "event hit 3", "complete wave", "end wave", "start lift" }, log);
        Assert.Equal("lift", state.GetCurrent(0)!.animation.name);
        Assert.Equal(0.1f, state.GetCurrent(0)!.trackTime, 3);
        // Clearing raises End at once, without another Update, and "lift" gets no Complete because
        // it was cut short.
        state.ClearTracks();
        Assert.Equal("end lift", log[^1]);
    }

    [Fact]
    public void Looping_completes_every_loop_and_fires_each_loops_events()
    {
        var state = new AnimationState(new AnimationStateData(Data));
        int complete = 0, hits = 0;
        state.Complete += _ => complete++;
        state.Event += (_, _) => hits++;
        state.SetAnimation(0, "wave", true);
        // In 2.6 s the loop ends at 1 and 2 s, and the event at 0.5 s into each loop is passed at
        // 0.5, 1.5 and 2.5 s. The third, unfinished loop thus gives a hit but no completion.
        for (int i = 0; i < 26; i++) state.Update(0.1f);   // 2.6 s
        Assert.Equal(2, complete);
        Assert.Equal(3, hits);
    }

    [Fact]
    public void Skins_switch_attachments_and_unknown_skins_change_nothing()
    {
        var sk = new Skeleton(Data);
        // Slots are numbered in the order of the source, so 0 is the body and 1 the fist. An
        // attachment without a "path" uses its own name as path.
        Assert.Equal("fist", sk.GetAttachment(1)!.path);
        Assert.True(sk.SetSkin("gold"));
        Assert.Equal("fist-gold", sk.GetAttachment(1)!.path);
        Assert.Equal("body", sk.GetAttachment(0)!.path);   // from the default skin
        // A failed switch returns false and must leave the earlier skin in place.
        Assert.False(sk.SetSkin("silver"));
        Assert.Equal("gold", sk.skin!.name);
    }

    /// <summary>
    /// Each source has a single fault, and the expected text is the part of the message that names
    /// it, such as the missing parent or the key that goes back in time.
    /// </summary>
    [Theory]
    [InlineData("""{"bones":[]}""", "non-empty")]
    [InlineData("""{"bones":[{"name":"a"},{"name":"b","parent":"z"}]}""", "parent 'z'")]
    [InlineData("""{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"q"}]}""", "bone 'q'")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"x":{"bones":{"a":{"rotate":[{"time":1},{"time":0.5}]}}}}}""", "before the previous key")]
    [InlineData("""{"bones":[{"name":"a","x":"far"}]}""", "finite number")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"x":{"events":[{"time":0,"name":"nope"}]}}}""", "not declared")]
    public void Bad_sources_are_rejected_with_where(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => SkeletonJson.Read(json, "bad"));
        Assert.Contains(message, e.Message);
    }
}
