namespace DuelField.Game;

// Coins, treasure chest and water drops. Bodies are filled by the fight work.
public sealed partial class MainProcessCode
{
    public void addCoin(int add, int num) { }
    public void runCoin() { }
    public void addTresureCoin(int add) { }
    public void runTresureCoin() { }
    public void addWaterDrops(int type) { }
    public void updateWaterDrops() { }
    public void invoke_chest_open() { }
    public void invoke_chest_close() { }
    public void invoke_add_tresure_coin() { }
    public void invoke_effect() { }
    public void invoke_coin_vib() { }
}
