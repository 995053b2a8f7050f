using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Fight;

namespace DuelField.Game;

// How a landed hit shows: a burst where the parts met, and the victim's flash and flinch. Only the moment a
// fighter goes into its recoil counts, so one hit shows once however many of its parts touched.
public sealed partial class MainProcessCode
{
    public const string IMPACT_BURST_NAME = "ImpactBurst";

    private ParticleEffect? _impactBurst;
    private readonly List<ParticleEffect> _impactEffects = new();
    private bool _impactResolved;
    private Vector3 _contactPoint;
    private bool _hasContactPoint;

    /// <summary>Where the contact about to be reported touched (world); the relays tell it just before reporting.</summary>
    public void noteContactPoint(Vector3 point)
    {
        _contactPoint = point;
        _hasContactPoint = true;
    }

    /// <summary>The burst effect of hits (its children play along), or null in a scene without one.</summary>
    public ParticleEffect? impactBurst
    {
        get
        {
            if (!_impactResolved)
            {
                _impactResolved = true;
                var burst = Host.Scenes.Find(IMPACT_BURST_NAME);
                _impactBurst = burst?.GetComponent<ParticleEffect>();
                burst?.GetComponentsInChildren(_impactEffects);
            }
            return _impactBurst;
        }
    }

    private void showHit(SceneObject? victim, SceneObject touched)
    {
        var point = _hasContactPoint ? _contactPoint : touched.Transform.Position;
        _hasContactPoint = false;
        // Once the bout is decided, parts still bumping into a falling body count for nothing and show nothing.
        if (state != STATE_PLAY)
        {
            return;
        }
        if (impactBurst is { } burst)
        {
            burst.Transform.Position = point;
            foreach (var effect in _impactEffects)
            {
                effect.Play();
            }
        }
        victim?.GetComponentInChildren<FighterLife>()?.Flinch();
    }
}
