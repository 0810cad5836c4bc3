namespace CityCircuit.Game.Ui;

/// <summary>A screen with a gift button that goes once the gift code is used; told after every gift code typed.</summary>
public interface IGiftButton
{
    void CheckDestroyBtGift();
}
