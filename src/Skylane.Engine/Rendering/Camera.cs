using System.Numerics;

namespace Skylane.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Sky,
    /// <summary>Plain <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A perspective view from its object along the object's forward axis (x right, y up, z forward). The main
/// camera is moved by the active <see cref="VirtualCamera"/> rig, after every other component's LateUpdate;
/// when the active rig changes it blends to the new one over <see cref="blendTime"/> seconds.
/// </summary>
[ExecutionOrder(1_000_000)]
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags clearFlags = CameraClearFlags.Sky;

    /// <summary>Bit per object layer: objects whose bit is clear are not drawn by this camera.</summary>
    public int cullingMask = -1;

    /// <summary>Duration of the eased blend from one rig to the next, in seconds (real time).</summary>
    public float blendTime = 0.5f;

    private VirtualCamera? _liveRig;
    private bool _blending;
    private float _blendElapsed;
    private Vector3 _blendFromPosition;
    private Quaternion _blendFromRotation;
    private float _blendFromFov;

    /// <summary>The first active camera tagged "MainCamera", else the first active camera.</summary>
    public static Camera? Main
    {
        get
        {
            Scene? scene = SceneManager.ActiveScene;
            if (scene is null)
            {
                return null;
            }
            ComponentRegistry<Camera> cameras = scene.Registry<Camera>();
            for (int i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].CompareTag(MainCameraTag))
                {
                    return cameras[i];
                }
            }
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The rig driving this camera, or null.</summary>
    public VirtualCamera? LiveRig => _liveRig;

    public bool IsBlending => _blending;

    /// <summary>Whether this camera draws objects on <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (cullingMask & (1 << (layer & 31))) != 0;

    /// <summary>World to camera space: x right, y up, z forward (depth).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Transform t = Transform;
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out Matrix4x4 view);
            return view;
        }
    }

    /// <summary>
    /// Camera space to OpenGL clip space (depth −1 at the near plane, +1 at the far one). Camera space keeps
    /// z forward, so +x stays on the right of the screen without any mirroring.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float n = nearClipPlane;
        float far = farClipPlane;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + n) / (far - n), 1,
            0, 0, -2f * far * n / (far - n), 0);
    }

    /// <summary>Pixel position (origin bottom left, y up) of a world point; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        Vector3 v = Vector3.Transform(world, ViewMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(v, 1f), ProjectionMatrix(screenSize.X / MathF.Max(1f, screenSize.Y)));
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * screenSize.X, (clip.Y / w * 0.5f + 0.5f) * screenSize.Y, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, InputSystem.Current?.ScreenSize ?? new Vector2(540f, 960f));

    internal override void OnSceneEnable(Scene scene) => scene.Registry<Camera>().Add(this);

    internal override void OnSceneDisable(Scene scene) => scene.Registry<Camera>().Remove(this);

    protected internal override void LateUpdate()
    {
        Scene? scene = GameObject.Scene;
        if (scene is null || Main != this)
        {
            return;
        }
        VirtualCamera? rig = VirtualCamera.Pick(scene.Registry<VirtualCamera>());
        if (rig is null)
        {
            // Nothing drives the camera: it stays where the last rig left it.
            return;
        }
        if (rig != _liveRig)
        {
            if (_liveRig is not null && blendTime > 0f)
            {
                _blending = true;
                _blendElapsed = 0f;
                _blendFromPosition = Transform.Position;
                _blendFromRotation = Transform.Rotation;
                _blendFromFov = fieldOfView;
            }
            else
            {
                _blending = false;
            }
            _liveRig = rig;
        }
        rig.UpdateState(Time.DeltaTime);
        Vector3 position = rig.StatePosition;
        Quaternion rotation = rig.StateRotation;
        float fov = rig.fieldOfView;
        if (_blending)
        {
            _blendElapsed += Time.UnscaledDeltaTime;
            float u = Mathf.Clamp01(_blendElapsed / blendTime);
            float e = u * u * (3f - 2f * u);
            position = Vector3.Lerp(_blendFromPosition, position, e);
            rotation = Quaternion.Slerp(_blendFromRotation, rotation, e);
            fov = Mathf.LerpUnclamped(_blendFromFov, fov, e);
            if (u >= 1f)
            {
                _blending = false;
            }
        }
        Transform.SetPositionAndRotation(position, rotation);
        fieldOfView = fov;
    }
}
