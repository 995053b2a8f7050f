using DuelField.Engine.Scenes;

namespace DuelField.Game;

/// <summary>
/// The component that owns a match, on "System/MainProcessCode" of the scene "game". One component, split
/// into partial files by subsystem: game/ (state machine, flow, saved progress), fight/ (stage set-up, duel,
/// camera, coins), ads/ (advertising pacing).
/// </summary>
public sealed partial class MainProcessCode : Component
{
}
