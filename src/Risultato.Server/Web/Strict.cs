using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.WebUtilities;
using Risultato.Server.Services;

namespace Risultato.Server.Web;

/// <summary>
/// One rule for every route, present and future: bodies are read strictly (numbers are JSON numbers, keys
/// match in case, a key given twice or a key the route does not know is refused), and every error the
/// service answers is its problem document, the framework's own 400s, 404s and 405s included.
/// </summary>
public static partial class Strict
{
    public static void AddServices(IServiceCollection services)
    {
        services.Configure<JsonOptions>(j =>
        {
            j.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
            j.SerializerOptions.PropertyNameCaseInsensitive = false;
            j.SerializerOptions.AllowDuplicateProperties = false;
            j.SerializerOptions.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
        });
        // A value that cannot be bound (a body that is not the route's JSON, "limit=abc", "limit" twice) is
        // thrown to the error handler, which explains it, instead of an empty 400.
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
    }

    public static void Use(WebApplication app)
    {
        app.Use((http, next) =>
        {
            // At the start of the answer, so that an error answer (whose headers are cleared first) has it too.
            http.Response.OnStarting(static response =>
            {
                ((HttpResponse)response).Headers.XContentTypeOptions = "nosniff";
                return Task.CompletedTask;
            }, http.Response);
            return next(http);
        });
        // Whatever ends without a body (no such route, a method the route does not take) gets the document too.
        app.UseStatusCodePages(ctx => Problems.Write(ctx.HttpContext, ForStatus(ctx.HttpContext.Response.StatusCode)));
    }

    private static Refusal ForStatus(int status) => status switch
    {
        404 => Refusals.NotFound("There is no such route."),
        405 => new Refusal(405, "method-not-allowed", "Method not allowed", "This route does not take that method."),
        _ => new Refusal(status, status < 500 ? "invalid-request" : "internal", ReasonPhrases.GetReasonPhrase(status), ReasonPhrases.GetReasonPhrase(status) + "."),
    };

    /// <summary>What a request the framework could not read is told: which value, and why, in the service's words.</summary>
    public static Refusal Explain(BadHttpRequestException e)
    {
        if (e.StatusCode == 413) return new Refusal(413, "body-too-large", "Body too large", "The body is larger than the service takes.");
        if (e.StatusCode == 415) return new Refusal(415, "unsupported-media-type", "Unsupported media type", "The body must be JSON, sent as 'Content-Type: application/json'.");
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is JsonException json) return Refusals.BadRequest(JsonDetail(json));
        var bind = BindFailure().Match(e.Message);
        if (bind.Success) return Refusals.BadRequest($"'{bind.Groups[1].Value}' has a value that is not allowed: one whole number is expected.");
        if (e.Message.Contains("body", StringComparison.OrdinalIgnoreCase)) return Refusals.BadRequest("The request needs a JSON body.");
        return Refusals.BadRequest("The request could not be read.");
    }

    private static string JsonDetail(JsonException json)
    {
        string at = string.IsNullOrEmpty(json.Path) || json.Path == "$" ? "" : $" (at {json.Path})";
        string m = json.Message;
        if (m.Contains("Duplicate", StringComparison.OrdinalIgnoreCase)) return "A key is given twice" + at + ".";
        if (m.Contains("could not be mapped", StringComparison.Ordinal)) return "The body has a key this route does not take" + at + ": keys are case-sensitive.";
        if (m.Contains("could not be converted", StringComparison.Ordinal)) return "A value has the wrong type" + at + ": numbers are JSON numbers, texts are JSON strings.";
        return "The body is not valid JSON" + at + ".";
    }

    [GeneratedRegex("^Failed to bind parameter \"[^\"]*?(\\w+)\" from")]
    private static partial Regex BindFailure();
}
