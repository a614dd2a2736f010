/*
 * Drives the scene manager as the toolbar and the pointer do, through the static UiEvent classes
 * and OnTapDown, and checks the local participant's symbols afterwards. Frames are run between
 * steps because update times and the sceneUpdateNeeded flag depend on the clock and on the
 * manager's frame work. The pacing test builds its own session and SetScene around the fixture's
 * context and steps it by hand. Selected colour and symbol are static, so Dispose puts them back.
 */
using Engine;
using QOV;
using Workspace;
using Color = Engine.Color;

namespace SelvioTests.workspace.scene;

/// <summary>The scene manager: participant colours, the toolbar's tools, colours, sizes, undo and clear, and the send pacing.</summary>
public sealed class SceneManagerTests : IDisposable
{
    private readonly SceneFixture _f = new();

    public void Dispose()
    {
        UiEventColorClass.selectedColor = new Rgba32(255, 255, 255, 255);
        UiEventSymbolClass.selectedSymbol = null;
        // The fixture goes last because its Dispose clears Symbol.savedColor, which also wipes
        // anything the resets above may have stored there.
        _f.Dispose();
    }

    /// <summary>
    /// Lists an object and its ancestors with their active flags, so a failed check on the manager
    /// shows which level is switched off. A null object gives an empty list.
    /// </summary>
    private static IEnumerable<string> Chain(SceneObject? o)
    {
        for (; o != null; o = o.Parent) yield return o.Name + ":" + o.ActiveSelf + ":" + o.ActiveInHierarchy;
    }

    [Fact]
    public void Eleven_colours_in_hue_order_and_a_call_token_beyond_them_wraps()
    {
        // An argument of 10 yields 11 colours. The hues run through the thirds, then the odd
        // sixths, then the twelfths, so early participants get colours far apart; 1/3 of the
        // circle is green, 1/12 is orange.
        SceneManager.GenerateColors(10);
        Assert.Equal(11, SceneManager.colors.Count);
        Assert.Equal(new Color(0, 1, 0), SceneManager.colors[0]);   // 1/3
        Assert.Equal(new Color(0, 0, 1), SceneManager.colors[1]);   // 2/3
        Assert.Equal(new Color(1, 1, 0), SceneManager.colors[2]);   // 1/6
        Assert.Equal(new Color(0, 1, 1), SceneManager.colors[3]);   // 1/2
        Assert.Equal(new Color(1, 0, 1), SceneManager.colors[4]);   // 5/6
        Assert.Equal(new Color(1, 0.5f, 0), SceneManager.colors[5]); // 1/12
        // The token wraps by the table's size: 11 gives 0, 23 gives 1, and -1 gives 10, where a
        // plain C# remainder would give -1 and miss the table.
        Assert.Equal(SceneManager.colors[0], SceneManager.ParticipantColor(11));
        Assert.Equal(SceneManager.colors[1], SceneManager.ParticipantColor(23));
        Assert.Equal(SceneManager.colors[10], SceneManager.ParticipantColor(-1));
    }

    [Fact]
    public void The_toolbar_picks_colours_sizes_stamps_undoes_and_clears_through_its_events()
    {
        var local = _f.Scene.localParticipant;
        _f.H.Frames(1);
        UiEventSymbolClass.Raise_uiEventSymbol(0);
        var stamp = local.curSymbol!;
        Assert.Equal((0, SymbolStatus.Active), (stamp.symbolId, stamp.symbolStatus));

        UiEventColorClass.selectedColor = new Rgba32(255, 0, 0, 255);
        UiEventColorClass.Raise_uiEventColor(new Rgba32(255, 0, 0, 255));
        UiEventScaleClass.Raise_uiEventScale(1f);
        Assert.Equal(new Color(1, 0, 0, 1), stamp.color);
        // The colour is also remembered under the symbol's id, here 0.
        Assert.Equal(new Color(1, 0, 0, 1), Symbol.savedColor[0]);
        Assert.Equal(1.5f, stamp.scale);

        _f.H.Frames(2); // the pointer rests a moment: the clock moves on
        // Cleared so that the check after the tap cannot pass on a flag left by the colour and
        // size changes.
        SceneManager.sceneUpdateNeeded = false;
        _f.Manager.OnTapDown(2);
        Assert.Equal(SymbolStatus.Deactived, stamp.symbolStatus);
        Assert.Equal(16, local.curSymbol!.symbolId); // the tool is the pen again; the stamp's copy left an empty slot
        // Slot 0 held the first pen, slot 1 the placed stamp, slot 2 the stamp's follow-up copy
        // and slot 3 the new pen. Dead slots stay in the list, so the index of a later symbol does
        // not shift.
        Assert.Equal(new[] { false, true, false, true }, local.symbols.Select(SceneParticipant.Alive)); // the first pen was replaced
        Assert.True(_f.Manager.IsActiveAndEnabled, string.Join("/", Chain(_f.Manager.Owner)));
        // The flag is checked after a frame, not straight after the tap; the failure message shows
        // the two update times involved.
        _f.H.Frames(1);
        Assert.True(SceneManager.sceneUpdateNeeded, $"{local.curSymbol.updateTime} {_f.Manager.oldUpdateTime}");

        // A single flush takes back the placed stamp, and a full one leaves one symbol, a fresh
        // pen as the tool.
        UiEventFlushClass.Raise_uiEventFlushSingle();
        Assert.True(stamp.IsDestroyed);
        UiEventSymbolClass.Raise_uiEventSymbol(0);
        _f.Manager.OnTapDown(2);
        UiEventFlushClass.Raise_uiEventFlushAll();
        Assert.Single(local.symbols);
        Assert.Equal(16, local.curSymbol!.symbolId);
    }

    [Fact]
    public void Changes_within_one_millisecond_each_give_the_record_a_new_update_time()
    {
        // A peer parses a record only when its update time differs from the one it holds: the tool's colour
        // taken right after a clear, in the millisecond the clear made the tool, was lost to the other side.
        var clock = _f.H.Spine.Clock;
        var before = clock.UtcNow;
        // The clock is held so that the frames run between changes cannot advance it; different
        // update times must then come from the symbol itself.
        clock.SetWallClock(new DateTime(2026, 12, 28, 1, 0, 0, DateTimeKind.Utc), held: true);
        try
        {
            var local = _f.Scene.localParticipant;
            UiEventSymbolClass.Raise_uiEventSymbol(0);
            var seen = new List<long>();
            // The pen the clear makes takes the participant's colour, which depends on the colour table and the
            // call token: the colour chosen is one the pen does not have already.
            var (green, red) = (new Rgba32(0, 255, 0, 255), new Rgba32(255, 0, 0, 255));
            var chosen = green;
            // The actions read local.curSymbol when they run, not when the array is built. That
            // matters because the first one, the clear, replaces the tool and the rest must act on
            // the new pen.
            foreach (var change in new Action[]
                     {
                         () => UiEventFlushClass.Raise_uiEventFlushAll(),
                         () => UiEventColorClass.selectedColor = chosen = Symbol.ToBytes(local.curSymbol!.color).Equals(green) ? red : green,
                         () => UiEventScaleClass.Raise_uiEventScale(0.5f),
                         () => local.curSymbol!.symbolStatus = SymbolStatus.Deactived,
                     })
            {
                change();
                _f.H.Frames(1);
                seen.Add(local.curSymbol!.updateTime);
            }
            Assert.Equal(seen.Count, seen.Distinct().Count());
            // The colour must also survive the size and status changes that follow it.
            Assert.Equal(Symbol.FromBytes(chosen), local.curSymbol!.color);
        }
        finally
        {
            clock.SetWallClock(before);
        }
    }

    [Fact]
    public void The_scene_goes_out_at_most_every_50_ms_while_it_changes_and_every_500_ms_regardless()
    {
        var obj = new SceneObject("online");
        // The object is inactive while its components are added, and the loop below calls
        // send.FrameStep by hand.
        obj.SetActive(false);
        var session = obj.AddComponent<WorkspaceSession>();
        session.sessionid = 9;
        session.contextManager = _f.Context.manager;
        session.onlineResources = obj.AddComponent<SessionOnlineResources>();
        session.onlineResources.onlineStatusManager = obj.AddComponent<OnlineStatusManager>();
        session.onlineResources.onlineStatusManager.otherPartyOnlineInCall = true;
        var send = obj.AddComponent<SetScene>();
        send.mySession = session;
        send.mediaPool = new MediaPool<PayloadMedia>(100, "scene test");
        InitializationManager._isCall = true;
        // The value is dropped; the property is read here for what its getter does before the
        // first step.
        _ = _f.Scene.localParticipant;

        var sent = new List<double>();
        for (int ms = 0; ms <= 1200; ms += 10)
        {
            // The flag is set again before each step up to 290 ms, and a send is recognised by the
            // media pool growing.
            if (ms < 300) SceneManager.sceneUpdateNeeded = true; // drawing for 300 ms, then idle
            int before = send.mediaPool.Count;
            send.FrameStep();
            if (send.mediaPool.Count > before) sent.Add(ms);
            _f.H.Spine.Loop.RunFrames(1, 0.010);
        }
        var gaps = sent.Zip(sent.Skip(1), (a, b) => b - a).ToArray();
        // Steps are 10 ms apart, so a gap of at least 51 means 60 or more, and 510 leaves one step
        // of delay after 500.
        Assert.All(gaps, g => Assert.InRange(g, 51, 510));
        // With a first send at 0 and gaps of 60, sends fall at 0, 60, 120, 180 and 240, which is
        // just the five asked for.
        Assert.True(sent.Count(t => t < 300) >= 5, string.Join(",", sent));
        Assert.Contains(gaps, g => g > 450);
        SceneObject.DestroyImmediate(obj);
    }
}
