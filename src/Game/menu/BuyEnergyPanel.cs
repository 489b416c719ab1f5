using Engine;
using Game.Backend;

namespace Game.Menu;

/// <summary>
/// The energy overlay: three packages. A package starts a payment with the service, whose
/// payment page opens in the browser; the notice that follows reloads the main panel when it
/// closes, so the balance shows what the payment brought.
/// </summary>
public sealed class BuyEnergyPanel : Panel
{
    public const string PaymentWaits = "TWOJA PŁATNOŚĆ CZEKA NA WERYFIKACJĘ";

    /// <summary>An energy package: how much energy, for how many grosze.</summary>
    public readonly record struct Package(int amount, int price);

    public static readonly Package Small = new(10, 499), Medium = new(25, 999), Large = new(60, 1999);

    public Button? buyEnergyx10, buyEnergyx25, buyEnergyx60;
    /// <summary>Shown after a payment was started.</summary>
    public WrongDataPanel? notification;
    /// <summary>The player's balance, shown on the overlay.</summary>
    public Label? balance;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        buyEnergyx10?.onClick.Subscribe(this, BuyEnergyx10);
        buyEnergyx25?.onClick.Subscribe(this, BuyEnergyx25);
        buyEnergyx60?.onClick.Subscribe(this, BuyEnergyx60);
    }

    public override void Open(Panel? caller)
    {
        base.Open(caller);
        if (balance is not null && Data.Instance?.userData is { } user)
            balance.text = user.energy_sum.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void BuyEnergyx10() => Buy(Small);

    public void BuyEnergyx25() => Buy(Medium);

    public void BuyEnergyx60() => Buy(Large);

    void Buy(Package package) => Data.Instance?.PostPayu(package.price, package.amount, PayuCompleted);

    /// <summary>Completion of the payment request: no address means the service refused it, and nothing happens.</summary>
    public void PayuCompleted(string? url)
    {
        if (url is null) return;
        // The platform opens only web addresses, in the system's browser, never through a shell.
        Runtime.Platform.OpenUrl(url);
        CloseLeft();
        if (notification is null) return;
        notification.Open(null);
        notification.SetText(PaymentWaits);
        // One reload per payment: a stale listener from an earlier payment is replaced, not doubled.
        notification.backButton?.onClick.Unsubscribe(ReloadMainPanel);
        notification.backButton?.onClick.Subscribe(ReloadMainPanel);
    }

    /// <summary>The main panel refreshes and fetches the player's data again; then this listener goes.</summary>
    public void ReloadMainPanel()
    {
        Runtime.FindObjectOfType<MainPanel>(includeInactive: true)?.Open(null);
        notification?.backButton?.onClick.Unsubscribe(ReloadMainPanel);
    }
}
