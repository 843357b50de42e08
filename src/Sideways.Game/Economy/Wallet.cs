namespace Sideways.Game.Economy;

/// <summary>The wallet under "Money": every change that adds or takes goes through here.</summary>
public static class Wallet
{
    /// <summary>
    /// The wallet changed by <paramref name="amount"/>, held within the stored integer's range: a full
    /// wallet stays full instead of wrapping round to a huge debt.
    /// </summary>
    public static int Add(int money, long amount) => (int)Math.Clamp(money + amount, int.MinValue, int.MaxValue);
}
