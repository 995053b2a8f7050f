namespace DuelField.Game;

// The camera. Bodies are filled by the fight work.
public sealed partial class MainProcessCode
{
    public void updateCamera() { }
    public void fixCamera() { }
    public void setCameraSpeed(float speed) => camera_speed = (int)speed;

    public void setCameraVibTimerWithSize(float time, float size)
    {
        camera_vib_timer = time;
        camera_vib_size = size;
    }
}
