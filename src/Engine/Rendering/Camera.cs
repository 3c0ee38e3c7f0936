using System.Numerics;

namespace Engine;

/// <summary>
/// A perspective view from its object's transform, looking along its forward (+Z) with +Y up and +X to the right.
/// <para>Spaces: the viewport is 0..1 with the origin at the bottom-left; the screen is pixels of the window,
/// origin bottom-left, y up (as <see cref="Input.PointerPosition"/>). In both, z is the distance along the
/// camera's forward, negative behind it.</para>
/// <para>The host draws with exactly <see cref="GetViewMatrix"/> and <see cref="GetProjectionMatrix"/>, so these
/// conversions match the picture. The matrices are for row vectors (System.Numerics): clip = world · V · P.
/// The projection maps the view depth near..far to −1..1 and puts the view depth in w.</para>
/// </summary>
public sealed class Camera : Component, IRegistryItem
{
    int IRegistryItem.RegistryIndex { get; set; } = -1;
    object? IRegistryItem.Registry { get; set; }

    public const string MainCameraTag = "MainCamera";
    public static readonly Color DefaultBackground = new(0.62f, 0.72f, 0.8f);

    /// <summary>Marks the main camera (as does the tag "MainCamera" on its object).</summary>
    public bool IsMain { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = DefaultBackground;

    /// <summary>Width over height of the view (the window's; 1280×720 headless).</summary>
    public float Aspect => Screen.Aspect;
    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;

    /// <summary>The enabled camera marked main, else the first enabled camera, else null.</summary>
    public static Camera? Main
    {
        get
        {
            var items = EngineWorld.Current.Rendering.Cameras.Items;
            foreach (var c in items)
                if (c.IsMain || c._sceneObject.Tag == MainCameraTag) return c;
            return items.Length > 0 ? items[0] : null;
        }
    }

    /// <summary>The current world's enabled cameras on active objects, in the order they were enabled.</summary>
    public static ReadOnlySpan<Camera> AllCameras => EngineWorld.Current.Rendering.Cameras.Items;

    protected internal override void OnEnable() => EngineWorld.Current.Rendering.Cameras.Add(this);
    protected internal override void OnDisable() => ComponentRegistry<Camera>.RemoveFromOwner(this);
    protected internal override void OnInstantiated(Component source) => ComponentRegistry<Camera>.Detach(this);

    // ------------------------------------------------------------------ matrices

    // The last matrices made and the exact values (bit for bit) they were made from: many conversions a frame share them.
    private bool _viewMade, _projectionMade;
    private Vector3 _viewPosition;
    private Quaternion _viewRotation;
    private Matrix4x4 _view, _projection;
    private Vector4 _projectionInputs;

    /// <summary>World to view space (x right, y up, z forward); the camera's scale is ignored.</summary>
    public Matrix4x4 GetViewMatrix()
    {
        var position = _transform.Position;
        var rotation = _transform.Rotation;
        if (!_viewMade || !MathEx.SameBits(position, _viewPosition) || !MathEx.SameBits(rotation.AsVector4(), _viewRotation.AsVector4()))
        {
            _view = MathEx.Multiply(Matrix4x4.CreateTranslation(-position), Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation)));
            _viewPosition = position;
            _viewRotation = rotation;
            _viewMade = true;
        }
        return _view;
    }

    public Matrix4x4 GetProjectionMatrix()
    {
        var inputs = new Vector4(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
        if (!_projectionMade || !MathEx.SameBits(inputs, _projectionInputs))
        {
            _projection = Perspective(inputs.X, inputs.Y, inputs.Z, inputs.W);
            _projectionInputs = inputs;
            _projectionMade = true;
        }
        return _projection;
    }

    public Matrix4x4 GetViewProjectionMatrix() => MathEx.Multiply(GetViewMatrix(), GetProjectionMatrix());

    /// <summary>A perspective projection for a view space with z forward: depth near..far → −1..1, w = depth.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathEx.Deg2Rad * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    // ------------------------------------------------------------------ conversions

    /// <summary>World point to viewport (0..1, bottom-left origin); z is the distance along the forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = MathEx.TransformPoint(world, GetViewMatrix());
        var clip = MathEx.Transform(new Vector4(view, 1f), GetProjectionMatrix());
        float w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = w < 0f ? -1e-7f : 1e-7f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    /// <summary>World point to screen pixels (bottom-left origin, y up); z is the distance along the forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Viewport point (z = distance along the forward) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tan = MathF.Tan(FieldOfView * MathEx.Deg2Rad * 0.5f);
        float z = viewport.Z;
        var local = new Vector3((viewport.X * 2f - 1f) * tan * Aspect * z, (viewport.Y * 2f - 1f) * tan * z, z);
        return _transform.Position + Vector3.Transform(local, _transform.Rotation);
    }

    /// <summary>Screen point in pixels (z = distance along the forward) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a viewport point (z ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        return new Ray(origin, origin - _transform.Position);
    }

    public Ray ViewportPointToRay(Vector2 viewport) => ViewportPointToRay(new Vector3(viewport, 0f));

    /// <summary>The ray from the near plane through a screen point in pixels (z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>
    /// Whether a sphere reaches into the view volume (between the clip planes and inside the four sides).
    /// Conservative near the corners: it may say true for a sphere just outside.
    /// </summary>
    public bool IsSphereVisible(Vector3 center, float radius)
    {
        var frustum = ViewFrustum.From(this);
        return frustum.Intersects(center, radius);
    }
}

/// <summary>The view volume of a camera as planes in world space, for cheap culling.</summary>
internal readonly struct ViewFrustum
{
    private readonly Vector3 _position, _right, _up, _forward;
    private readonly float _near, _far;
    private readonly float _cosV, _sinV, _cosH, _sinH;

    private ViewFrustum(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far)
    {
        _position = position;
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        _forward = Vector3.Transform(Vector3.UnitZ, rotation);
        _near = near;
        _far = far;
        float tanV = MathF.Tan(fovDegrees * MathEx.Deg2Rad * 0.5f);
        float v = MathF.Atan(tanV), h = MathF.Atan(tanV * aspect);
        _cosV = MathF.Cos(v); _sinV = MathF.Sin(v);
        _cosH = MathF.Cos(h); _sinH = MathF.Sin(h);
    }

    public static ViewFrustum From(Camera camera)
        => new(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);

    public Vector3 Position => _position;
    public Vector3 Forward => _forward;

    /// <summary>Distance of a point along the view direction.</summary>
    public float Depth(Vector3 point) => Vector3.Dot(point - _position, _forward);

    public bool Intersects(Vector3 center, float radius)
    {
        var d = center - _position;
        float z = Vector3.Dot(d, _forward);
        if (z + radius < _near || z - radius > _far) return false;
        float x = Vector3.Dot(d, _right), y = Vector3.Dot(d, _up);
        // Signed distances to the side planes (outward normals tilted back by the half angles).
        if (MathF.Abs(y) * _cosV - z * _sinV > radius) return false;
        if (MathF.Abs(x) * _cosH - z * _sinH > radius) return false;
        return true;
    }
}
