/*
 * Wraps a popup's registered name in a value type, so ids compare by their text: new
 * PopupId("store") equals Store.
 */
namespace Risultato.Game.Seams;

/// <summary>
/// A popup, under the name it registers with the popup manager (and that <c>--open popup:NAME</c> uses).
/// The game's own are listed here; any other name shows nothing and is logged by the manager.
/// </summary>
public readonly record struct PopupId(string Text)
{
    public static readonly PopupId LevelComplete = new("level_complete");
    public static readonly PopupId NotEnoughCoins = new("not_enough_coins");
    public static readonly PopupId RewardAdGranted = new("reward_ad_granted");
    public static readonly PopupId ProductPurchased = new("product_purchased");
    public static readonly PopupId Store = new("store");
    public static readonly PopupId Settings = new("settings");
    public static readonly PopupId SignIn = new("sign_in");
    /// <summary>
    /// LocalGameServicesClient opens it with the last name as its one input cell and reads the
    /// typed name from the first out-data cell.
    /// </summary>
    public static readonly PopupId PlayerName = new("player_name");
    /// <summary>
    /// Its input cells are, in order, the ranked entries, the signed-in name (empty when signed
    /// out) and that player's rank, 0 for none.
    /// </summary>
    public static readonly PopupId Leaderboard = new("leaderboard");
    public static readonly PopupId Privacy = new("privacy");
    public static readonly PopupId Ways = new("ways");
    public static readonly PopupId DailyResult = new("daily_result");
    public static readonly PopupId ServerAddress = new("server_address");
    public static readonly PopupId ConfirmDelete = new("confirm_delete");
    public static readonly PopupId ConfirmLeave = new("confirm_leave");
    public static readonly PopupId LinkCode = new("link_code");
    public static readonly PopupId LinkCodeEntry = new("link_code_entry");
    public static readonly PopupId PublicPage = new("public_page");

    /// <summary>
    /// Static fields initialise in textual order, so this list must stay below the ids, or it would
    /// copy default values with null text. A new id has to be added here by hand.
    /// </summary>
    public static readonly IReadOnlyList<PopupId> All = new[]
    {
        LevelComplete, NotEnoughCoins, RewardAdGranted, ProductPurchased, Store, Settings, SignIn, PlayerName, Leaderboard, Privacy, Ways, DailyResult,
        ServerAddress, ConfirmDelete, ConfirmLeave, LinkCode, LinkCodeEntry, PublicPage,
    };

    /// <summary>
    /// True for default(PopupId) too, whose Text is null despite its non-nullable type.
    /// </summary>
    public bool IsEmpty => string.IsNullOrEmpty(Text);

    public override string ToString() => Text ?? "";
}
