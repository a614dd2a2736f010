using System.Numerics;
using Engine;
using Engine.Rendering;
using Color = Engine.Color;

/// <summary>
/// A numbered stamp: a ring with a number in it that counts the author's numbered stamps in the context, 1 for the
/// first. The number is not part of the record (a stamp's record is the base record alone): every device counts it
/// from the author's slots, which all hold the same list, so all see the same numbers; an undone stamp's number
/// is given again to the next.
/// </summary>
public sealed class SymbolNumber : SymbolIcon
{
    /// <summary>The digits' height and widest run inside the ring, as parts of the stamp's size.</summary>
    public const float DigitsHeight = 0.5f, DigitsWidth = 0.62f;

    /// <summary>The digits' quad, a child of the ring's, coloured with the symbol.</summary>
    public MeshRenderer? digits;

    private Texture2D? _picture;
    private int _drawn;

    /// <summary>The number shown: one more than the author's numbered stamps in the slots before this one.</summary>
    public int number
    {
        get
        {
            if (participant is not { } author) return 1;
            CountAll(author);
            return _number;
        }
    }

    private int _number = 1;

    // The author's numbers are counted in one pass over its slots, at most once a frame while the slots stay as
    // many: a peer's scene of thousands of numbered stamps costs one walk a frame, not one per stamp.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneParticipant, CountMark> Counted = new();

    private sealed class CountMark
    {
        public int frame = -1, slots = -1;
    }

    private static void CountAll(SceneParticipant author)
    {
        var slots = author.symbols;
        var mark = Counted.GetOrCreateValue(author);
        if (mark.frame == Time.FrameCount && mark.slots == slots.Count && Time.FrameCount != 0) return;
        (mark.frame, mark.slots) = (Time.FrameCount, slots.Count);
        var n = 1;
        foreach (var slot in slots)
            if (slot is SymbolNumber stamp && SceneParticipant.Alive(stamp)) stamp._number = n++;
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        if (digits?.Material is { } material) digits.Material = new Material(material);
        (_picture, _drawn) = (null, 0);
    }

    public override Color color
    {
        get => base.color;
        set
        {
            base.color = value;
            if (digits?.Material is { } material) material.Color = value;
        }
    }

    public override int order
    {
        get => base.order;
        set
        {
            base.order = value;
            if (digits != null) digits.SortingOrder = value;
        }
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Redraw();
    }

    protected override void OnDestroyed()
    {
        _picture?.Dispose();
        _picture = null;
        base.OnDestroyed();
    }

    /// <summary>Draws the number when it changed (an earlier one undone, the slots read from a peer).</summary>
    public void Redraw()
    {
        if (!HasOwner || Owner.IsTemplate || digits == null) return;
        var n = number;
        if (n == _drawn && _picture != null) return;
        _drawn = n;
        _picture = TextPictures.Draw(n.ToString(System.Globalization.CultureInfo.InvariantCulture), SymbolText.EmPixels, _picture);
        if (digits.Material is { } material) material.MainTexture = _picture;
        // One line of the picture as high as the digits may stand, narrowed to the ring for numbers of many digits.
        var aspect = (float)_picture.Width / _picture.Height;
        var h = MathF.Min(DigitsHeight, DigitsWidth / aspect);
        digits.Transform.LocalScale = new Vector3(h * aspect, h, 1);
        RequestRedraw();
    }
}
