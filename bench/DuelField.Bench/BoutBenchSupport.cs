using DuelField.Input;

namespace DuelField.Bench;

/// <summary>What the bout benchmarks share: a finger that keeps the duel moving, and their data folder's clean-up.</summary>
internal static class BoutBenchSupport
{
    /// <summary>A drag back and forth: a new press every 120 frames, the finger swapping sides every 40.</summary>
    public static void Drag(InputCode input, ref int frame)
    {
        input.input_status[0] = (frame++ % 120) == 0 ? InputCode.INPUT_DOWN : InputCode.INPUT_DOWNING;
        input.input_world_now_x[0] = (frame / 40 % 2) == 0 ? 1.5f : -0.5f;
    }

    public static void DeleteFolder(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
