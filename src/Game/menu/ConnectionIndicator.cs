/*
 * Starts in a neutral connecting state, then redraws from each status the menu manager publishes,
 * keeping no copy of it.
 */
using Engine;

namespace Game.Menu;

/// <summary>Shows the director's reachability reports: a coloured dot and a caption.</summary>
public sealed class ConnectionIndicator : Component
{
    public Image? dot;
    public Label? caption;
    public Color onlineColor = Color.FromHex("#2EE59D");
    public Color offlineColor = Color.FromHex("#FF3B5C");

    protected override void OnFirstActive()
    {
        // Drawn before subscribing, so it cannot overwrite a reported status; without a menu
        // manager it simply stays.
        Show(null);
        MenuManager.Instance?.internetConnectionStatusChange.Subscribe(this, status => Show(status));
    }

    /// <summary>
    /// Null means no report yet, distinct from false.
    /// </summary>
    void Show(bool? online)
    {
        if (dot is not null) dot.Color = online switch { true => onlineColor, false => offlineColor, null => Color.Gray };
        if (caption is not null) caption.text = online switch { true => "SERWER: POŁĄCZONO", false => "SERWER: BRAK POŁĄCZENIA", null => "SERWER: ŁĄCZENIE..." };
    }
}
