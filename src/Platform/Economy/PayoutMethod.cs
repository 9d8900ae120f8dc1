namespace PairMint.Platform.Economy;

/// <summary>
/// A way the operator pays a cash-out out: its name (the request's "CashoutType"), the request field that carries
/// the address, and the setting that holds its minimum.
/// </summary>
public sealed record PayoutMethod(string Name, string AddressField, string MinimumSetting)
{
    public const string FaucetPayName = "FaucetPay";
    public const string WalletName = "Wallet";

    public static PayoutMethod FaucetPay { get; } = new(FaucetPayName, CashoutRequestFields.FaucetpayEmail, EconomySettings.MinCashAmount);

    public static PayoutMethod Wallet { get; } = new(WalletName, CashoutRequestFields.WalletAddress, EconomySettings.MinCashAmountWallet);

    public static IReadOnlyList<PayoutMethod> All { get; } = [FaucetPay, Wallet];

    /// <summary>The address field of the other method, which a request of this method does not carry.</summary>
    public string OtherAddressField => this == FaucetPay ? Wallet.AddressField : FaucetPay.AddressField;

    /// <summary>The method of this name, or null.</summary>
    public static PayoutMethod? Find(string? name) => All.FirstOrDefault(m => m.Name == name);
}
