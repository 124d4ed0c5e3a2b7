using Risultato.Contract;

namespace Risultato.Game.Services.Online;

// Reading what the server paid the signed-in account, once its queued completions have gone out.
public sealed partial class ServicesConnection
{
    private volatile string? progressFor;

    /// <summary>Raised on the game thread, through <see cref="Results"/>, with (player name, progress) once read.</summary>
    public event Action<string, ProgressResponse>? ProgressRead;

    /// <summary>Asks the worker to read the account's progress once the outbox is empty.</summary>
    public void RequestProgress(string name)
    {
        progressFor = name;
        Wake();
    }

    /// <summary>The progress read asked for, once the outbox holds nothing more; idle when none was asked for.</summary>
    private async Task<Step> ReadProgressAsync(CancellationToken ct)
    {
        string? name = progressFor;
        if (name == null || accounts.Find(Server, name) is not { IsCreated: true } account) return Step.Idle;
        var (token, failed) = await TokenAsync(account, timing.Attempt, ct);
        if (token == null) return failed;
        var answer = await ExchangeAsync(HttpMethod.Get, Routes.Progress, null, token, AnswerLimit, timing.Attempt, ct);
        if (!answer.Ok && !(answer.Failure == null && answer.Status is >= 400 and < 500 and not 408 and not 429))
            return Failure("the progress of " + name, answer);
        // A server that refuses the read (one without the route) is not asked again this sign-in.
        var progress = answer.Ok ? Parse(answer.Body, ContractJson.Default.ProgressResponse) : null;
        if (progressFor == name) progressFor = null;
        if (progress != null) Post(_ => ProgressRead?.Invoke(name, progress));
        return Step.Done;
    }
}
