/*
 * Keeps an annotation's target place, look and change time, and carries each change to the
 * picture, to peers and to the AR anchor. A new tool symbol takes over from its predecessor in
 * OnAddSymbol, which places that one by setting its status; the status setter then runs
 * OnSymbolStatusChanged. SetPosition stores a target that OnUpdate may glide to, while Touch moves
 * updateTime on so that SceneManager sees something to send. Anchor movements come in through
 * ARAnchorUpdate and are applied at once, or held while the selected context is paused. Which of a
 * loaded record and an anchor movement wins is settled by comparing updateTime with
 * lastAnchorUpdateTime.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Color = Engine.Color;

namespace Workspace;

/// <summary>
/// The base of every annotation kind: its place (gliding to a new target), rotation, colour, size, drawing
/// order, status and frame, the base record of the scene packet, anchor movements and lying on a surface.
/// </summary>
public class Symbol : Behaviour, TapDetectionEventOnClickInDrawArea
{
    public float drawScaleFactor = 1f;
    public float initialSize = 0.5f;
    public float ARscaleFactor = 0.01f;
    public bool inARScale;
    public bool dontAnimatePosition;
    public float uiScaleValue = 0.5f;
    /// <summary>
    /// Index of this symbol's slot in its participant's list. AddSymbol sets it before OnAddSymbol
    /// runs, and commands and anchor updates refer to the symbol by it.
    /// </summary>
    public int id;
    public SymbolRotator? symbolHandle;
    public SceneParticipant? participant;
    public SymbolRotator? symbolRotator;
    /// <summary>
    /// The longest distance left to go seen during the present glide, from which the speed follows;
    /// 0 means no glide is running.
    /// </summary>
    public float animSpeedMagnitude;
    public bool firstLoad = true;
    public long updateTime;
    public long lastAnchorUpdateTime;
    /// <summary>The object carrying this symbol's AR anchor (a child of the anchor helper), while it has one.</summary>
    public SceneObject? anchorGO;
    public int symbolId;
    public Color symbolColor = new(0, 1, 0, 1);
    /// <summary>
    /// The target place, in the parent's space. During a glide Transform.LocalPosition lags behind
    /// it, so records and successors take their place from here.
    /// </summary>
    public Vector3 actualPos;
    /// <summary>
    /// Held as 0 or 1 and reached only through the Volatile property below, so a write on one
    /// thread is seen by a read on another.
    /// </summary>
    private int _anchorUpdatedWhilePaused;
    public Vector3 cachedAnchorUpdatePosition;
    public Quaternion cachedAnchorUpdateRotation = Quaternion.Identity;
    public List<Graphic> graphics = new();
    /// <summary>The outline shows the participant colour while the symbol is not placed, black once placed.</summary>
    public Color outlineColor = Color.Black;
    public Vector2 outlineDistance = Vector2.One;
    public long frameNumber;
    private int m_order;
    private SymbolStatus m_symbolStatus = SymbolStatus.None;
    public Command? command;
    /// <summary>Takes pointer input until the symbol is placed.</summary>
    public bool raycastTarget = true;
    /// <summary>
    /// The user put this tool symbol somewhere on the picture (a click or a drag) and saw it there: picking
    /// another tool leaves it in place instead of taking it away.
    /// </summary>
    public bool putDown;

    public bool layOnPlaneInit;
    public Vector3 lookAtPosNormal, lookAtUp;
    public Vector3 dragSafePlaneHitNormal;
    public bool dragSafeNotMoving;
    /// <summary>
    /// Offset from the pointer to the handle, taken in the first held frame of a press and null
    /// between presses.
    /// </summary>
    public Vector3? beforeMoveDirection;

    /// <summary>
    /// One counter for all symbols of the process: a drawing order set from a record raises it too.
    /// </summary>
    private static int maxOrder;
    /// <summary>
    /// The colour last chosen for each type id, null until one is chosen. Both users check for 0 to
    /// 99 before indexing.
    /// </summary>
    public static readonly Color?[] savedColor = new Color?[100];

    public bool anchorUpdatedWhilePaused
    {
        get => Volatile.Read(ref _anchorUpdatedWhilePaused) != 0;
        set => Volatile.Write(ref _anchorUpdatedWhilePaused, value ? 1 : 0);
    }

    protected override void OnCloned()
    {
        // The clone needs a list of its own: with a shared one, setting its colour would recolour
        // the template's graphics. OnCreate fills the list while it is empty.
        graphics = new List<Graphic>();
        command = null;
    }

    public SceneManager? sceneManager => participant?.scene?.sceneManager;

    public SymbolStatus symbolStatus
    {
        get => m_symbolStatus;
        set
        {
            // An unchanged value stops here, so setting the same status again neither marks a
            // change to send nor runs the side effects.
            if (m_symbolStatus == value) return;
            m_symbolStatus = value;
            OnSymbolStatusChanged();
        }
    }

    public bool active => m_symbolStatus != SymbolStatus.Deactived;

    public virtual Color color
    {
        get => symbolColor;
        set
        {
            // Setting a colour does not touch the update time. Code that changes it for the user
            // calls Touch itself, while LoadSymbol must not.
            foreach (var g in graphics) g.Color = value;
            symbolColor = value;
        }
    }

    public virtual float scale
    {
        // Size is treated as uniform: X is read for all three axes, and the setter writes all
        // three.
        get => HasOwner ? Transform.LocalScale.X : 1f;
        set { if (HasOwner) Transform.LocalScale = new Vector3(value); }
    }

    public virtual int order
    {
        get => m_order;
        set
        {
            m_order = value;
            // Keeps later orders from falling below one that was loaded: if the counter stands at
            // 5 and a record brings 12, the next symbol gets 12 and the counter goes to 13.
            if (maxOrder < value) maxOrder = value;
        }
    }

    /// <summary>Hands out the next drawing order, across every symbol.</summary>
    public static int GetMaxOrder() => maxOrder++;

    internal static void ResetOrder() => maxOrder = 0;

    /// <summary>A 3D line or a kind derived from it.</summary>
    public bool isDrawing => this is SymbolDrawing3D;

    public static long Now() => UnixTime.GenerateCorrectedTimestamp();

    /// <summary>
    /// Marks a change to send: the update time moves on even within the millisecond of the last change, since a
    /// peer parses a record only when its update time differs from the one it holds.
    /// </summary>
    public void Touch() => updateTime = Math.Max(Now(), updateTime + 1);

    protected override void OnCreate()
    {
        // A template only serves to be copied; its copies gather their graphics and handle when
        // they are created themselves.
        if (Owner.IsTemplate) return;
        if (graphics.Count == 0) graphics.AddRange(Owner.GetComponentsInChildren<Graphic>(true));
        symbolHandle = Owner.GetComponentInChildren<SymbolRotator>(true);
        Touch();
        // Looks idle, but runs the setter, which paints the graphics just collected in the
        // symbol's own colour.
        color = color;
    }

    protected override void OnStart() => SetName();

    public void SetName() =>
        Owner.Name = "Annotation-" + (participant?.isMine == true ? "local" : "remote") + " id:" + id + " typeid: " + symbolId;

    protected override void OnUpdate()
    {
        if (anchorUpdatedWhilePaused && !SelectedContextPaused())
        {
            // A held movement counts only while nothing newer changed the symbol. With updateTime
            // 100 it was given 101; one Touch since then raises updateTime to at least 101, and
            // the movement is dropped.
            if (updateTime < lastAnchorUpdateTime) ApplyAnchorUpdate(cachedAnchorUpdatePosition, cachedAnchorUpdateRotation, lastAnchorUpdateTime);
            else anchorUpdatedWhilePaused = false;
        }
        AnimatePosition(Time.DeltaTime);
        // Divides by the same sum that OnScale multiplies by, so outline distance times size stays
        // constant: a sum of 1 gives 1, a sum of 2 gives 0.5.
        if (symbolStatus != SymbolStatus.Deactived) outlineDistance = Vector2.One / (initialSize + uiScaleValue);
    }

    private bool SelectedContextPaused() => participant?.context?.manager?.SelectedContext?.paused == true;

    // ---- Position and rotation ----

    public Vector3 GetPosition() => actualPos;

    public void SetPosition(Vector3 p, bool animate = false, bool anchorRequest = false)
    {
        if (!HasOwner) { actualPos = p; return; }
        // Ends an unfinished glide by jumping to the old target, so a new glide starts there. With
        // animate set the object then waits at that place for AnimatePosition to move it.
        Transform.LocalPosition = actualPos;
        actualPos = p;
        if (!animate || dontAnimatePosition) Transform.LocalPosition = p;
        if (anchorRequest) ARAnchorUpdateRequest();
        RequestRedraw();
    }

    /// <summary>The context's picture is drawn again: something visible of this symbol changed.</summary>
    protected void RequestRedraw() => participant?.context?.workspaceRenderer?.RequestUpdate();

    /// <summary>Moves toward the target so that a glide covers its distance in 0.2 s at constant speed.</summary>
    public void AnimatePosition(float dt)
    {
        if (!HasOwner) return;
        var current = Transform.LocalPosition;
        float remaining = Vector3.Distance(current, actualPos);
        // Only raised during a glide, not lowered as the target nears; lowering it would slow the
        // symbol down on the way.
        if (animSpeedMagnitude == 0 || animSpeedMagnitude < remaining) animSpeedMagnitude = remaining;
        // For a distance of 10 and a frame of 0.02 s the step is 10 * 5 * 0.02 = 1, so ten frames
        // cover it. The 1 that replaces a zero magnitude matters only when the symbol is already
        // at its target.
        float step = (animSpeedMagnitude == 0 ? 1f : animSpeedMagnitude) * 5f * dt;
        var next = remaining <= step ? actualPos : current + (actualPos - current) / remaining * step;
        // No visible movement ends the glide and asks for no redraw, so a symbol at rest does not
        // keep a paused picture drawing.
        if (Vector3.Distance(next, current) < 1e-5f) animSpeedMagnitude = 0;
        else
        {
            Transform.LocalPosition = next;
            RequestRedraw();
        }
    }

    public Quaternion GetRotation() => HasOwner ? Transform.LocalRotation : Quaternion.Identity;

    public void SetRotation(Quaternion q, bool anchorRequest = false)
    {
        if (HasOwner) Transform.LocalRotation = q;
        if (anchorRequest) ARAnchorUpdateRequest();
        RequestRedraw();
        UpdateDynamicRotations();
    }

    public void UpdateDynamicRotations()
    {
        if (!HasOwner) return;
        foreach (var d in Owner.GetComponentsInChildren<SymbolDerotate>(true)) d.Derotate();
    }

    // ---- Size and colour ----

    public virtual void OnScale(float s)
    {
        uiScaleValue = s;
        Touch();
        // With the default initialSize of 0.5, a slider value of 0.5 gives size 1 outside AR and
        // 0.01 in AR. A value of 0 still leaves half size, not nothing.
        scale = (initialSize + s) * (inARScale ? GetARScaleFactor() : drawScaleFactor);
    }

    public float GetARScaleFactor() =>
        isDrawing && sceneManager?.frameSetupId == SceneManager.DesktopSetup ? ARscaleFactor / 2.5f : ARscaleFactor;

    /// <summary>The participant colour (the call token picks it; tokens beyond the table wrap).</summary>
    public Color GetColor() => SceneManager.ParticipantColor(participant?.orderId ?? 0);

    public virtual void OnPick()
    {
        // The symbol itself is not recoloured here. The choice goes into selectedColor, which
        // SceneManager.OnUpdate copies to the tool when the two differ.
        var chosen = symbolId is >= 0 and < 100 ? savedColor[symbolId] : null;
        UiEventColorClass.selectedColor = ToBytes(chosen ?? color);
    }

    /// <summary>
    /// Fractions are cut off, so 0.5 becomes 127. Clamping comes before the cast because a channel
    /// of 1.2 gives 306, which as a byte would wrap to 50.
    /// </summary>
    public static Rgba32 ToBytes(Color c) =>
        new((byte)Math.Clamp((int)(c.R * 255f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f), 0, 255));

    public static Color FromBytes(Rgba32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    // ---- Placing and status ----

    public virtual void TapDetectionEventOnClickInDrawArea(Vector3 position)
    {
        SetPosition(position, false, true);
        // ReplaceSymbol reads this flag and then leaves the symbol on the picture. Lines are left
        // out, so a tool change removes the current line symbol.
        if (!isDrawing) putDown = true;
    }

    public virtual void UpdateActiveSymbol(SceneManager manager, bool stamp)
    {
        // While the pointer is held this moves updateTime on in each frame, which
        // SceneManager.OnUpdate notices and turns into a send.
        if (stamp) Touch();
    }

    public virtual void OnImageProviderChanged() { }

    public virtual void OnAddSymbol()
    {
        OnScale(UiEventScaleClass.symbolScale);
        var previous = participant?.oldSymbol;
        // CreateSymbol stored the former tool in oldSymbol. After ReplaceSymbol or Clear destroyed
        // it there is nothing to take over, and the new symbol stays at the origin where it was
        // created.
        if (previous != null && !previous.IsDestroyed)
        {
            var manager = sceneManager;
            bool ar = manager?.arMode == true;
            if (ar) SetPosition(manager!.mousePos, true, false);
            else SetPosition(previous.actualPos, false, true);
            // A stamp of the same kind continues with the look of the one just placed. This must
            // follow OnScale above, whose size it overrides.
            if (!isDrawing && previous.symbolId == symbolId)
            {
                if (ar) LayOnPlane();
                else SetRotation(previous.GetRotation(), true);
                scale = previous.scale;
            }
            // This is what turns the former tool into a placed annotation; its own status handler
            // then closes it to pointer input.
            previous.symbolStatus = SymbolStatus.Deactived;
            ARAnchorUpdateRequest();
        }
        symbolStatus = SymbolStatus.Active;
    }

    public virtual void OnSymbolStatusChanged()
    {
        bool mine = participant?.isMine == true;
        // A local symbol placed on a device that does not provide the context, and not yet tied to
        // a frame, becomes Pending with the current frame number. The field is written directly,
        // since the property would run this method again. The lines below then see Pending, so the
        // symbol keeps its participant colour, pointer input and handle. A later Deactived passes
        // once frameNumber is not 0.
        if (m_symbolStatus == SymbolStatus.Deactived && mine && frameNumber == 0
            && participant?.context?.manager is { } contexts && !contexts.isContextProvider())
        {
            frameNumber = contexts.focusedContext?.currentFrameNumber ?? 0;
            m_symbolStatus = SymbolStatus.Pending;
        }
        if (HasOwner && participant != null && participant.HasOwner && Owner.Parent != participant.Owner)
            Owner.SetParent(participant.Owner);
        if (m_symbolStatus == SymbolStatus.Deactived) raycastTarget = false;
        // A peer's symbol keeps the time it was given, because its next record is compared with
        // that time.
        if (mine) Touch();
        outlineColor = m_symbolStatus == SymbolStatus.Deactived ? Color.Black : GetColor();
        if (symbolHandle != null && symbolHandle.HasOwner)
            symbolHandle.Owner.SetActive(m_symbolStatus != SymbolStatus.Deactived && mine);
    }

    // ---- Records ----

    /// <summary>The base record; the kinds append their own fields.</summary>
    public virtual void SaveSymbol(QOVBinaryWriter writer, int version)
    {
        // LoadSymbol reads these fields in exactly this order, and the derived kinds' fields
        // follow them. Any change here needs the same change there, guarded by the version as the
        // colour is.
        writer.Write((int)symbolStatus);
        // The target is written, not the place reached in a glide, so a peer gets the final
        // position even when the record is saved midway.
        writer.Write(actualPos);
        writer.Write(GetRotation());
        var c = color;
        if (version >= 3) writer.WriteCompactColor(new Vector4(c.R, c.G, c.B, c.A));
        else writer.WriteColor(new Vector4(c.R, c.G, c.B, c.A));
        writer.Write(scale);
        writer.Write(order);
        writer.Write(frameNumber);
    }

    public virtual void LoadSymbol(QOVBinaryReader reader, SceneManager? manager, int version)
    {
        if (HasOwner) SetName();
        var status = (SymbolStatus)reader.ReadInt32();
        symbolStatus = status;
        var position = reader.ReadVector();
        var rotation = reader.ReadQuater();
        // An anchor movement later than this record keeps its place and rotation. Both values are
        // read beforehand in any case, since skipping them would shift all the fields that follow.
        if (updateTime >= lastAnchorUpdateTime)
        {
            // The first record puts the symbol straight in its place; later ones let it glide. The
            // anchor is requested only with the rotation, when both values are set.
            SetPosition(position, !firstLoad, false);
            SetRotation(rotation, true);
        }
        firstLoad = false;
        var c = version >= 3 ? reader.ReadCompactColor() : reader.ReadColor();
        color = new Color(c.X, c.Y, c.Z, c.W);
        scale = reader.ReadSingle();
        order = reader.ReadInt32();
        frameNumber = reader.ReadInt64();
    }

    // ---- Anchors and commands ----

    public void ARAnchorUpdateRequest()
    {
        if (sceneManager?.arMode == true) ArHelper.arAnchorHelper?.RecreateAnchorIfNecessary(this);
    }

    public void ARAnchorUpdate(Vector3 p, Quaternion q)
    {
        // Makes the movement later than both known times, so records with an older update time no
        // longer move the symbol.
        lastAnchorUpdateTime = Math.Max(updateTime, lastAnchorUpdateTime) + 1;
        if (SelectedContextPaused()) anchorUpdatedWhilePaused = true;
        else ApplyAnchorUpdate(p, q, lastAnchorUpdateTime);
        cachedAnchorUpdatePosition = p;
        cachedAnchorUpdateRotation = q;
    }

    public void ApplyAnchorUpdate(Vector3 p, Quaternion q, long t)
    {
        // Neither call requests an anchor: the movement came from the anchor, and asking again
        // could recreate it in answer to its own update.
        SetPosition(p, false, false);
        SetRotation(q, false);
        anchorUpdatedWhilePaused = false;
        SceneManager.sceneUpdateNeeded = true;
        // An own symbol travels in its own record, so a new update time is enough. For another
        // participant's symbol the movement is filed under the symbol, a later one replacing the
        // earlier, and names its owner's device and slot.
        if (participant?.isMine == true) Touch();
        else if (participant != null && sceneManager is { } manager)
            manager.anchorUpdates[this] = new ARAnchorUpdateData
            {
                participantDeviceId = participant.participantDeviceId, symbolArrayId = id, updateTime = t,
                position = actualPos, rotation = GetRotation(),
            };
    }

    public virtual void LoadCommand(Command c)
    {
        // A handled command is skipped, so that reading it again does not move the symbol back or
        // mark another change.
        if (c.handled) return;
        symbolStatus = SymbolStatus.Deactived;
        SetPosition(c.Transform.Position, false, false);
        SetRotation(c.Transform.Rotation, true);
        Touch();
        c.handledId = c.frameNumber;
        if (HasOwner) Transform.LocalScale = c.Transform.LocalScale;
        ARAnchorUpdateRequest();
    }

    public Command? CreateCommand(SceneManager manager)
    {
        if (participant == null) return null;
        var obj = new SceneObject("Command", participant.Owner);
        command = obj.AddComponent<Command>();
        command.commandType = Command.CommandType.Symbol;
        command.referenceId = id;
        command.frameNumber = frameNumber;
        // Takes the place where the symbol is shown now, which during a glide is not yet its
        // target.
        obj.Transform.LocalPosition = HasOwner ? Transform.LocalPosition : actualPos;
        obj.Transform.LocalRotation = GetRotation();
        obj.Transform.LocalScale = new Vector3(scale * participant.Transform.LocalScale.Y);
        // The command object hangs under the symbol's participant but is listed with the local
        // one, because that is who issued it.
        manager.myContext?.scene?.localParticipant.AddCommand(command);
        return command;
    }

    // ---- Lying on a surface in AR ----

    public void LayOnPlane()
    {
        var manager = sceneManager;
        if (manager == null || !HasOwner) return;
        var v = manager.viewCameraPosition;
        var n = manager.planeHitNormal;
        float dt = Time.DeltaTime;
        if (UiEventTapDetectionClass.mouseDown)
        {
            if (symbolRotator != null && manager.arMode)
            {
                // Assigned only while null, so the offset from the start of the press is kept
                // however far the pointer moves.
                beforeMoveDirection ??= symbolRotator.Transform.Position - manager.mousePos;
                // While the handle is dragged the last surface normal is kept; otherwise turning
                // the symbol would also tilt it to whatever surface the pointer crosses.
                if (symbolRotator.dragging) dragSafeNotMoving = true;
                else
                {
                    dragSafeNotMoving = false;
                    dragSafePlaneHitNormal = n;
                }
            }
            var wantedUp = Vector3.Cross(SafeNormalize(actualPos - v), Vector3.UnitY);
            // The first held frame takes the surface's direction at once; later frames ease toward
            // it, which smooths a jittering normal.
            if (!layOnPlaneInit)
            {
                layOnPlaneInit = true;
                lookAtPosNormal = n;
                lookAtUp = wantedUp;
            }
            else
            {
                var target = symbolRotator != null ? dragSafePlaneHitNormal : n;
                // The speed is four times the remaining difference, so the turn slows as it
                // settles: at 0.5 away and 0.02 s per frame the step is 0.04. The floor of 0.001
                // lets it arrive in the end.
                lookAtPosNormal = MoveTowards(lookAtPosNormal, target, MathF.Max(4f * (lookAtPosNormal - dragSafePlaneHitNormal).Length(), 0.001f) * dt);
                lookAtUp = SafeNormalize(MoveTowards(lookAtUp, wantedUp, 0.01f * dt));
            }
            Transform.LocalRotation = LookRotation(lookAtPosNormal, lookAtUp);
            // With a handle the turn about the normal is searched for; without one it is a fixed
            // quarter turn about the symbol's own z axis.
            if (symbolRotator != null) HandleRotation();
            else Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
            ARAnchorUpdateRequest();
        }
        else
        {
            // Release clears the state of the press, so the next one starts with a fresh direction
            // and handle offset.
            layOnPlaneInit = false;
            dragSafeNotMoving = false;
            dragSafePlaneHitNormal = n;
            beforeMoveDirection = null;
        }
    }

    /// <summary>Turns the symbol about the surface normal so that its handle follows the pointer (or keeps its side).</summary>
    public void HandleRotation()
    {
        var manager = sceneManager;
        if (manager == null || symbolRotator == null || !HasOwner) return;
        var r = Transform.LocalRotation;
        var handleOffset = symbolRotator.Transform.LocalPosition;
        float bestAngle = 0, best = float.MaxValue;
        bool dragged = symbolRotator.dragging;
        var axis = SafeNormalize(dragged ? dragSafePlaneHitNormal : lookAtPosNormal);
        var wanted = SafeNormalize(beforeMoveDirection ?? Vector3.UnitX);
        var pointer = manager.SceneWorldCoordinatesToMainScreen(manager.mousePos);
        // The whole circle is tried in steps: 1440 angles while dragging, about 3600 otherwise, in
        // each held frame.
        float stepDeg = dragged ? 0.25f : 0.1f;
        for (float a = -180f; a < 180f; a += stepDeg)
        {
            // The right-hand rotation applies first, so the symbol keeps its present pose and is
            // then turned about the surface normal.
            var q = Quaternion.CreateFromAxisAngle(axis, a * MathF.PI / 180f) * r;
            var handle = actualPos + Vector3.Transform(handleOffset * scale, q);
            // A dragged handle is matched to the pointer on the screen. Otherwise its direction
            // from the centre is compared with the one stored at the start of the press.
            float d = dragged
                ? Vector2.Distance(manager.SceneWorldCoordinatesToMainScreen(handle), pointer)
                : (SafeNormalize(handle - actualPos) - wanted).Length();
            if (d < best) (best, bestAngle) = (d, a);
        }
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(axis, bestAngle * MathF.PI / 180f) * r;
    }

    /// <summary>
    /// Vectors shorter than 1e-6 become zero, where plain normalizing could give NaN. Callers such
    /// as LookRotation test for that zero.
    /// </summary>
    internal static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(v);

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        // Never passes the target: from 0 to 10 with a step of 4 it gives 4, 8, then 10. The
        // zero-length test prevents a division by zero.
        return len <= maxDelta || len == 0 ? to : from + d / len * maxDelta;
    }

    /// <summary>A rotation whose forward (z) axis is <paramref name="forward"/> with the given up.</summary>
    internal static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = SafeNormalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        // If the given up is zero or parallel to forward the cross product vanishes; world Y is
        // tried next, and X serves when forward itself lies along Y.
        var r = SafeNormalize(Vector3.Cross(up, f));
        if (r == Vector3.Zero) r = SafeNormalize(Vector3.Cross(Vector3.UnitY, f));
        if (r == Vector3.Zero) r = Vector3.UnitX;
        // Up is computed anew at right angles to the other two, so the given one is only a hint
        // and need not be perpendicular.
        var u = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the axes stand in the rows; in the columns
        // they would give the inverse rotation. Forward Z with up Y yields the identity.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
