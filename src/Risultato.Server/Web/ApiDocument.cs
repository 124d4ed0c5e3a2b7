using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Risultato.Server.Web;

/// <summary>
/// The OpenAPI 3.1 document at /openapi/v1.json: every route with every status it answers and its schema
/// (the routes declare them; every error is the problem document), and the bearer scheme on the routes that
/// need a signed-in player (those marked with <c>RequireAuthorization()</c>).
/// </summary>
public static class ApiDocument
{
    public static void Configure(OpenApiOptions o)
    {
        o.OpenApiVersion = OpenApiSpecVersion.OpenApi3_1;
        o.AddDocumentTransformer((document, _, _) =>
        {
            document.Info = new OpenApiInfo { Title = "Risultato game services", Version = "v1" };
            document.Components ??= new OpenApiComponents();
            document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
            document.Components.SecuritySchemes[BearerHandler.SchemeName] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.Http,
                Scheme = "bearer",
                Description = "A token from POST /v1/tokens: v1.{id}.{expiry}.{signature}",
            };
            return Task.CompletedTask;
        });
        // A required key may not be null either: the service refuses a null as it refuses a missing key (the
        // messages keep their values nullable only to tell the two from a wrong value).
        o.AddSchemaTransformer((schema, _, _) =>
        {
            if (schema.Required is { Count: > 0 } required && schema.Properties is { } properties)
                foreach (var name in required)
                    if (properties.TryGetValue(name, out var property) && property is OpenApiSchema p && p.Type is { } type)
                        p.Type = type & ~JsonSchemaType.Null;
            return Task.CompletedTask;
        });
        o.AddOperationTransformer((operation, context, _) =>
        {
            if (!context.Description.ActionDescriptor.EndpointMetadata.OfType<IAuthorizeData>().Any()) return Task.CompletedTask;
            operation.Security ??= [];
            operation.Security.Add(new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(BearerHandler.SchemeName, context.Document)] = [] });
            return Task.CompletedTask;
        });
    }
}
