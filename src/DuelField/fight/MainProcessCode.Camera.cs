using System.Numerics;

namespace DuelField.Game;

// The camera glides toward the stand's camera point, which the flow moves from fight to fight, and shakes on hits.
public sealed partial class MainProcessCode
{
    public void updateCamera()
    {
        if (state == STATE_NULL)
        {
            return;
        }
        var stand = standOf(getStageType(stage_num));
        var goal = stand.FindRequired("CameraTarget").Transform;
        goal.Position = camera_default_pos;

        var dt = Host.Clock.DeltaTime;
        var cam = fightCamera.Transform;
        cam.Position = smoothDamp(cam.Position, goal.Position, ref velocity_for_camera_position, dt * camera_speed, dt);

        if (camera_vib_timer >= 0)
        {
            camera_vib_timer -= dt;
            var rng = Host.Rng;
            var x = rng.Range(-camera_vib_size, camera_vib_size);
            var y = rng.Range(-camera_vib_size, camera_vib_size);
            var z = rng.Range(-camera_vib_size, camera_vib_size);
            cam.Position += new Vector3(x, y, z);
        }
    }

    public void fixCamera() => fightCamera.Transform.Position = camera_default_pos;

    public void setCameraSpeed(float speed) => camera_speed = (int)speed;

    public void setCameraVibTimerWithSize(float time, float size)
    {
        camera_vib_timer = time;
        camera_vib_size = size;
    }

    /// <summary>
    /// Critically damped smoothing from <paramref name="current"/> toward <paramref name="target"/> over about
    /// <paramref name="smoothTime"/> seconds, without a speed limit; <paramref name="velocity"/> carries over between frames.
    /// </summary>
    public static Vector3 smoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * k;
        var result = target + (change + temp) * k;
        if (Vector3.Dot(target - current, result - target) > 0)
        {
            // Overshot: land on the target and stop.
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }
}
