using System.Diagnostics;

namespace SelvioTests.desktop;

public sealed partial class AppWindowTests
{
    // The phone keys in a 1280 x 800 window: columns, and the rows of the keypad with two fields (the own
    // number) and with one (the texted code).
    private const int LeftKeys = 530, MiddleKeys = 640, RightKeys = 750;
    private const int NumberRow2 = 461, NumberRow4 = 562, CodeRow4 = 533;
    private static readonly (int, int, int) Key = (56, 64, 79);

    /// <summary>The sum of the channels at a point: how light it is.</summary>
    private static int Light((int Width, int Height, byte[] Rgb) frame, (int X, int Y) at)
    {
        var i = (at.Y * frame.Width + at.X) * 3;
        return frame.Rgb[i] + frame.Rgb[i + 1] + frame.Rgb[i + 2];
    }

    /// <summary>The lightest pixel (sum of channels) in the box of half-size <paramref name="half"/> around a key's middle: its caption.</summary>
    private static int Lightest((int Width, int Height, byte[] Rgb) frame, (int X, int Y) at, int half) =>
        Enumerable.Range(at.Y - half, 2 * half).SelectMany(y => Enumerable.Range(at.X - half, 2 * half).Select(x => Light(frame, (x, y)))).Max();

    /// <summary>
    /// White pixels of a focus ring over and under a key (101 x 44 pixels): in the bands just outside its top
    /// and bottom edges, short of its corners, where the ring of a key beside it never reaches.
    /// </summary>
    private static int RingAround((int Width, int Height, byte[] Rgb) frame, (int X, int Y) key)
    {
        var count = 0;
        for (var y = key.Y - 28; y <= key.Y + 28; y++)
            for (var x = key.X - 40; x <= key.X + 40; x++)
            {
                if (Math.Abs(y - key.Y) <= 22) continue;
                var i = (y * frame.Width + x) * 3;
                if (frame.Rgb[i] > 220 && frame.Rgb[i + 1] > 220 && frame.Rgb[i + 2] > 220) count++;
            }
        return count;
    }

    [Fact]
    public void The_keypad_keys_light_under_the_pointer_darken_while_held_take_the_focus_ring_and_the_plus_key_dims_for_a_code()
    {
        const string phone = "+4915170000003";
        var (xvfb, display) = XDisplay.Server("1600x1000x24");
        Process? app = null;
        try
        {
            app = StartWindow(display, DataFolder("a"), out var window);
            X(display, "xdotool", "mousemove", "--window", window, "1200", "700");
            // The delete key, beside its caption: at rest, lighter under the pointer, darker than at rest while held.
            (int X, int Y) delete = (RightKeys, NumberRow4), beside = (RightKeys - 35, NumberRow4);
            var normal = Shows(display, window, "the registration keypad", (Card, 640, 200), (Accent, 600, 624), (Key, beside.X, beside.Y));
            X(display, "xdotool", "mousemove", "--window", window, delete.X.ToString(), delete.Y.ToString());
            var pointed = FrameWhere(display, window, f => Light(f, beside) > Light(normal, beside) + 40, "the delete key lit under the pointer");
            X(display, "xdotool", "mousedown", "1");
            var held = FrameWhere(display, window, f => Light(f, beside) < Light(normal, beside) - 25, "the delete key darkened while held");
            X(display, "xdotool", "mouseup", "1");

            // A click gives a key the focus without a ring; Tab moves it on with one, Shift+Tab back.
            (int X, int Y) five = (MiddleKeys, NumberRow2), six = (RightKeys, NumberRow2);
            Click(display, window, five);
            FrameWhere(display, window, f => Count(f, (560, 258), 6, (r, g, b) => r < 100 && g < 100 && b < 100) > 5, "the 5 typed into the number field");
            X(display, "xdotool", "mousemove", "--window", window, "1200", "700");
            var clicked = FrameWhere(display, window, f => Near(f, Key, MiddleKeys - 35, NumberRow2), "the 5 key at rest after its click");
            Assert.Equal(0, RingAround(clicked, five));
            X(display, "xdotool", "key", "Tab");
            var ringed = FrameWhere(display, window, f => RingAround(f, six) > 150, "the focus ring around the 6 key");
            Assert.True(RingAround(ringed, five) < 20, "a ring left around the 5 key");
            // A quick chord, as a person types it: a busy machine may run no frame between its presses and releases.
            X(display, "xdotool", "key", "shift+Tab");
            FrameWhere(display, window, f => RingAround(f, five) > 150 && RingAround(f, six) < 20, "the focus ring back on the 5 key");

            // The texted code takes no "+": its key is dimmed, caption and all, beside a 0 key at rest.
            Click(display, window, (700, 258));
            X(display, "xdotool", "key", "BackSpace", "BackSpace");
            X(display, "xdotool", "type", "--delay", "30", phone);
            X(display, "xdotool", "key", "Return");
            WaitUntil(() => _server.State.LastCodeFor(phone), "code texted");
            (int X, int Y) plus = (LeftKeys, CodeRow4), zero = (MiddleKeys, CodeRow4);
            var code = FrameWhere(display, window, f => Lightest(f, zero, 14) > 600 && Near(f, Card, LeftKeys - 35, CodeRow4), "the code keypad");
            Assert.True(Lightest(code, plus, 14) < 330, $"the disabled + key's caption is as light as {Lightest(code, plus, 14)}");
            Assert.True(Light(code, (MiddleKeys - 35, CodeRow4)) > Light(code, (LeftKeys - 35, CodeRow4)) + 40, "the + key is as light as the 0 key");
            Save(normal, "keypad");
            Save(pointed, "pointed");
            Save(held, "held");
            Save(ringed, "ringed");
            Save(code, "code");
        }
        finally
        {
            if (app is { HasExited: false }) app.Kill(entireProcessTree: true);
            app?.Dispose();
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
        }
    }
}
