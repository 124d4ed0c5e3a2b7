using Risultato.Engine;
using Risultato.Contract;

namespace Risultato.Game.Services.Online;

// Link codes: this computer asks for one for its account, or takes one typed in from another computer.
public sealed partial class ServicesConnection
{
    /// <summary>Asks the server for a one-time code that signs another computer in to <paramref name="name"/>'s account; <paramref name="done"/> gets null when it could not.</summary>
    public void CreateLinkCode(string name, Action<LinkCodeResponse?> done)
    {
        LinkCodeResponse? made = null;
        AccountCall(name, _ => done(made), async (account, token, ct) =>
        {
            var answer = await ExchangeAsync(HttpMethod.Post, Routes.Links, null, token, AnswerLimit, timing.Read / 2, ct);
            if (!answer.Ok) return false;
            made = Parse(answer.Body, ContractJson.Default.LinkCodeResponse);
            if (made != null && LinkCodes.Normalize(made.Code) != made.Code) made = null;
            return made != null;
        });
    }

    /// <summary>
    /// Takes a code typed in from another computer: the account it stands for is kept here under its name with
    /// a secret of this computer's own. <paramref name="done"/> gets the account's name, or null when the code was
    /// refused (mistyped, used, expired) or the server could not be reached.
    /// </summary>
    public void RedeemLinkCode(string typed, Action<string?> done)
    {
        string? code = LinkCodes.Normalize(typed);
        LastOperation = Task.Run(async () =>
        {
            string? name = null;
            try
            {
                if (code != null)
                {
                    var answer = await ExchangeAsync(HttpMethod.Post, Routes.LinkOf(code), null, null, AnswerLimit, timing.Read, stop.Token);
                    var linked = answer.Ok ? Parse(answer.Body, ContractJson.Default.LinkedAccountResponse) : null;
                    if (linked != null && IsPlayerId(linked.Id) && IsSecret(linked.Secret) && PlayerNames.IsValid(linked.Name)
                        && accounts.Put(new OnlineAccount { Server = Server, Name = linked.Name, Id = linked.Id, Secret = linked.Secret }))
                        name = linked.Name;
                    else Post(log => log.Info($"[Online] the link code was not taken ({(answer.Ok ? "an answer of another shape" : answer.Failure ?? answer.Status.ToString(System.Globalization.CultureInfo.InvariantCulture))})"));
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                Post(log => log.Info("[Online] " + e.Message));
            }
            Post(_ => done(name));
        });
    }
}
