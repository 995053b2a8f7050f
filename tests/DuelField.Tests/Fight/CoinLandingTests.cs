using DuelField.Game;
using Xunit.Abstractions;

namespace DuelField.Tests.Fight;

/// <summary>Coins and treasure coins of real bursts on every ground: they come down on the walkway, bounce and roll.</summary>
public sealed class CoinLandingTests(ITestOutputHelper output)
{
    private sealed class Track
    {
        public bool Landed;
        public bool Bounced;
        public float Rolled;
        public float LastY = float.NaN;
        public System.Numerics.Vector3 LandedAt;
        public float FallingSpeed;
    }

    // The bursts' sideways impulse (up to 5, and 35 up for a treasure coin) once spread mass-1 coins 5-7 units across
    // the 4-deep walkway and most fell over its long edges (3-10 of 22 stayed). Heavier coins with air drag that pass
    // through one another keep 20-22 of 22 (37-40 of 40 on the golden ground).
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Coins_and_treasure_coins_land_bounce_and_roll_on_the_walkway(int ground)
    {
        using var bout = new GameBout(seed: 60 + (ulong)ground);
        var main = bout.Main;
        var data = main.dataCode!;
        const int stage = 6;
        data.BONUS_STAGE[stage] = 0;
        data.STAGE_TYPE[stage] = ground;
        bout.GoToStage(stage);
        bout.Start();

        // As after a won bout: the opponent is knocked off, then its coins burst where it stood.
        bout.RunUntil(() => false, 20);
        main.invoke_enemy_pm_dead_0();
        bout.Frame();
        main.invoke_enemy_air_single();
        main.addCoin(10, 0);
        main.invoke_chest_open();
        main.addTresureCoin(12);
        var tracks = new Dictionary<Engine.Scenes.SceneObject, Track>();
        const float deckTop = DuelField.Scenes.Grounds.DeckTop;
        bout.RunUntil(() =>
        {
            foreach (var coin in main.objectCoins.Concat(main.objectTresureCoins))
            {
                if (coin is not { IsDestroyed: false } || coin.GetComponent<Engine.Physics.RigidBody>() is not { } body)
                {
                    continue;
                }
                if (!tracks.TryGetValue(coin, out var t))
                {
                    tracks[coin] = t = new Track();
                }
                var p = body.Position;
                var v = body.Velocity;
                // Landed: it was falling and has been stopped by something solid over the stage (walkway or chest).
                var overStage = p.Y > deckTop - 0.3f && MathF.Abs(p.Z) < DuelField.Scenes.Grounds.DeckDepth / 2f;
                if (!t.Landed && overStage && t.FallingSpeed > 5f && v.Y > -1f)
                {
                    t.Landed = true;
                    t.LandedAt = p;
                }
                if (t.Landed)
                {
                    t.Bounced |= v.Y > 1f;
                    t.Rolled = MathF.Max(t.Rolled, new System.Numerics.Vector2(p.X - t.LandedAt.X, p.Z - t.LandedAt.Z).Length());
                }
                t.FallingSpeed = MathF.Max(t.FallingSpeed, -v.Y);
                t.LastY = p.Y;
            }
            return false;
        }, 60 * 3);

        var n = tracks.Count;
        var landed = tracks.Values.Count(t => t.Landed);
        // Still on the stage: on the walkway, or on the chest a treasure coin fell back onto (the void is far below).
        var resting = tracks.Values.Count(t => t.Landed && t.LastY > deckTop - 0.3f);
        var bounced = tracks.Values.Count(t => t.Bounced);
        // On after landing by more than a quarter of a coin's width.
        var rolled = tracks.Values.Count(t => t.Rolled > 0.3f);
        output.WriteLine($"ground {ground}: {n} coins, {landed} landed, {resting} still on the stage, {bounced} bounced, {rolled} rolled on; last heights {string.Join(" ", tracks.Values.Select(t => t.LastY.ToString("F1")))}");
        // The golden ground pays bonus coins, as many as the slots hold.
        var rate = ground == 4 ? data.BONUS_COIN_RATE : 1f;
        Assert.Equal(Math.Min(16, (int)(10 * rate)) + Math.Min(32, (int)(12 * rate)), n);
        Assert.True(resting >= n * 3 / 4, $"{resting} of {n} coins stay on the stage");
        Assert.True(bounced >= n / 4, $"{bounced} of {n} coins bounced");
        Assert.True(rolled >= n / 4, $"{rolled} of {n} coins rolled on after landing");
    }
}
