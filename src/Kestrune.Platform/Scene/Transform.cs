/*
 * Keeps an object's placement relative to its parent and derives the world placement from it on
 * demand. Local setters store their value and call MarkWorldDirty, which flags this transform and
 * its descendants; world getters call Refresh, which recomputes only when flagged and brings the
 * parent up to date on the way. World setters convert their value through the parent and then use
 * the local setters, so the local fields hold the placement and the _world fields are a cache of
 * it.
 */
using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Placement of an object: position with depth, rotation in degrees about the screen normal
/// (counter-clockwise, reported in 0 to 360) and scale, each local to the parent.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    /// <summary>
    /// Kept as set, not wrapped: on a root, 370 reads back as 370 from LocalRotation but as 10 from
    /// Rotation.
    /// </summary>
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;
    private bool _worldDirty = true;
    private Matrix3x2 _world;
    private float _worldRotation;
    private float _worldDepth;
    private Vector2 _worldScale;

    /// <summary>Grows whenever the world placement of this transform may have changed.</summary>
    public ulong Version { get; private set; }

    public Transform? ParentTransform => GameObject.Parent?.Transform;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkWorldDirty();
        }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return new Vector3(_world.Translation, _worldDepth);
        }
        set
        {
            var parent = ParentTransform;
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }
            // The inverse undoes the parent's move, turn and scale in x and y; depths only add up,
            // so the parent's is subtracted. With a parent at (10, 0), turned 90 degrees and
            // scaled by 2, world (10, 4) becomes local (2, 0).
            var inverse = parent.InverseWorld();
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inverse);
            LocalPosition = new Vector3(local, value.Z - parent.Position.Z);
        }
    }

    /// <summary>World rotation in degrees, always in the range 0 (inclusive) to 360 (exclusive).</summary>
    public float Rotation
    {
        get
        {
            Refresh();
            return Angles.Normalize(_worldRotation);
        }
        set
        {
            var parent = ParentTransform;
            // The parent's rotation is read wrapped, so the stored difference may be negative:
            // parent 350 and target 10 store -340, and Rotation still reads 10.
            LocalRotation = parent is null ? value : value - parent.Rotation;
        }
    }

    /// <summary>
    /// Scales multiplied up the chain axis by axis, ignoring rotation: under a root scaled (2, 1),
    /// a child turned 90 degrees with scale (1, 1) reports (2, 1).
    /// </summary>
    public Vector2 LossyScale
    {
        get
        {
            Refresh();
            return _worldScale;
        }
    }

    /// <summary>The object's up axis in world space, a unit vector.</summary>
    public Vector2 Up
    {
        get
        {
            var radians = Angles.ToRadians(Rotation);
            return new Vector2(-MathF.Sin(radians), MathF.Cos(radians));
        }
    }

    public Matrix3x2 WorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, InverseWorld());

    public void SetLossyScale(Vector2 scale)
    {
        var parent = ParentTransform?.LossyScale ?? Vector2.One;
        // A zero parent axis cannot be divided out, so the wanted value is stored as it is: parent
        // (2, 0) and wanted (6, 3) store (3, 3), for a world scale of (6, 0).
        LocalScale = new Vector2(parent.X == 0 ? scale.X : scale.X / parent.X, parent.Y == 0 ? scale.Y : scale.Y / parent.Y);
    }

    public void SetPositionAndRotation(Vector3 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// A zero scale on either axis leaves no inverse; identity then passes world coordinates
    /// through as local ones.
    /// </summary>
    internal Matrix3x2 InverseWorld() => Matrix3x2.Invert(WorldMatrix, out var inverse) ? inverse : Matrix3x2.Identity;

    /// <summary>The local 2D offset from the parent's origin; rectangle transforms derive it from their anchors.</summary>
    protected virtual Vector2 LocalOffset() => new(_localPosition.X, _localPosition.Y);

    /// <summary>
    /// Leaves the flag and Version alone, so world values already cached stay in use until
    /// MarkWorldDirty is called.
    /// </summary>
    protected void SetLocalPositionSilently(Vector3 value) => _localPosition = value;

    internal void MarkWorldDirty()
    {
        // No early return when already flagged: Version has to grow on each change, even if nobody
        // read the world values in between.
        _worldDirty = true;
        Version++;
        if (GameObject is null)
            return;
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].Transform.MarkWorldDirty();
    }

    internal virtual void CopyPlacementFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        // Flags only this transform; when a pooled copy is reset, every transform in its tree is
        // copied and so flags itself.
        _worldDirty = true;
    }

    private void Refresh()
    {
        if (!_worldDirty)
            return;
        var offset = LocalOffset();
        // Points are row vectors, so the leftmost matrix applies first: scale, then turn, then
        // move.
        var local = Matrix3x2.CreateScale(_localScale) * Matrix3x2.CreateRotation(Angles.ToRadians(_localRotation)) * Matrix3x2.CreateTranslation(offset);
        var parent = ParentTransform;
        if (parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _worldDepth = _localPosition.Z;
            _worldScale = _localScale;
        }
        else
        {
            // Has to come first: reading WorldMatrix refreshes the parent, whose cached fields the
            // next lines read directly.
            _world = local * parent.WorldMatrix;
            _worldRotation = parent._worldRotation + _localRotation;
            _worldDepth = parent._worldDepth + _localPosition.Z;
            _worldScale = parent._worldScale * _localScale;
        }
        _worldDirty = false;
    }

    // A rectangle transform carries layout state of its own; only plain placements are put back.
    internal override bool Reusable => GetType() == typeof(Transform);

    internal override void CopyTo(Component target, CloneMap map)
    {
        if (target is Transform transform)
            transform.CopyPlacementFrom(this);
    }
}
