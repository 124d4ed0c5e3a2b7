using Risultato.Contract;

namespace Risultato.Game.Services.Online;

// The player's page on the server's public site: whether it is shown, and the switch that hides it.
public sealed partial class ServicesConnection
{
    /// <summary>
    /// Reads (<paramref name="hidden"/> null) or sets whether <paramref name="name"/>'s public page is hidden;
    /// <paramref name="done"/> gets the server's answer, or null when it could not be had.
    /// </summary>
    public void PageSetting(string name, bool? hidden, Action<PageSettingResponse?> done)
    {
        PageSettingResponse? answered = null;
        AccountCall(name, _ => done(answered), async (account, token, ct) =>
        {
            var answer = hidden is bool h
                ? await ExchangeAsync(HttpMethod.Put, Routes.MyPage, Json(new PageSettingRequest(h), ContractJson.Default.PageSettingRequest), token, AnswerLimit, timing.Read / 2, ct)
                : await ExchangeAsync(HttpMethod.Get, Routes.MyPage, null, token, AnswerLimit, timing.Read / 2, ct);
            if (!answer.Ok) return false;
            answered = Parse(answer.Body, ContractJson.Default.PageSettingResponse);
            // The page is the account's own: any other path is not taken.
            if (answered != null && answered.Path != Routes.PlayerPageOf(account.Id ?? "")) answered = null;
            return answered != null;
        });
    }
}
