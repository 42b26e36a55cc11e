using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Flight;

/// <summary>A camera on this object that orbits <see cref="lookAt"/> as the mouse moves, never below level nor steeper than 50°.</summary>
public class ThirdPersonCamera : Behaviour
{
    public const float Y_ANGLE_MIN = 0f;
    public const float Y_ANGLE_MAX = 50f;

    public GameObject? lookAt;
    public float distance = 5f;

    /// <summary>Yaw, degrees.</summary>
    public float currentX;

    /// <summary>Pitch, degrees.</summary>
    public float currentY = 45f;

    protected override void Update()
    {
        currentX += InputAxes.GetAxis(InputAxes.MouseX);
        currentY += InputAxes.GetAxis(InputAxes.MouseY);
        currentY = Math.Clamp(currentY, Y_ANGLE_MIN, Y_ANGLE_MAX);
    }

    protected override void LateUpdate()
    {
        if (lookAt is null)
        {
            return;
        }
        Vector3 centre = lookAt.Transform.Position;
        Quaternion rotation = Mathf.Euler(currentY, currentX, 0f);
        Transform.Position = centre + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        Transform.LookAt(centre);
    }
}
