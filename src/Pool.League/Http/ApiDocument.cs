using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.OpenApi;
using Pool.Game.League;

namespace Pool.League.Http;

/// <summary>
/// The API document (/openapi/v1.json) as the server answers: the bearer token on the calls that take one, every
/// status a call can answer with its problem body, and the words a status string can be. The statuses every call of
/// a kind shares (a token refused, a limit reached, a body refused, the database away) are added here from the
/// endpoint's own metadata; each endpoint's Map() line names the ones of its own.
/// </summary>
public static class ApiDocument
{
    public const string BearerScheme = "bearer";
    const string ProblemJson = "application/problem+json";

    /// <summary>The endpoint answers these statuses with a problem body (besides the ones every call of its kind has).</summary>
    public static TBuilder Fails<TBuilder>(this TBuilder builder, params int[] statuses) where TBuilder : IEndpointConventionBuilder
    {
        foreach (int status in statuses)
        {
            if (status == StatusCodes.Status400BadRequest) builder.ProducesValidationProblem();
            else builder.ProducesProblem(status);
        }
        return builder;
    }

    /// <summary>The string properties whose values are one of a few words, by the record and property (camelCase) they are on.</summary>
    static readonly Dictionary<(Type, string), string[]> words = new()
    {
        [(typeof(SubmissionInfo), "status")] = [SubmissionStatus.Pending, SubmissionStatus.Verified, SubmissionStatus.Rejected],
        [(typeof(EntryInfo), "submissionStatus")] = [SubmissionStatus.Pending, SubmissionStatus.Verified, SubmissionStatus.Rejected],
        [(typeof(QueueInfo), "state")] = [QueueState.Waiting, QueueState.Paired, QueueState.Left],
        [(typeof(PairingState), "kind")] = [PairingKind.Live, PairingKind.Ghost],
        [(typeof(HeadToHeadResult), "outcome")] = [Outcome.Won, Outcome.Lost, Outcome.Draw],
        [(typeof(HeadToHeadResult), "myStatus")] = [SubmissionStatus.Pending, SubmissionStatus.Verified, SubmissionStatus.Rejected],
        // An opponent who left without handing anything in has no submission: its status reads as the queue's "left".
        [(typeof(HeadToHeadResult), "opponentStatus")] = [SubmissionStatus.Pending, SubmissionStatus.Verified, SubmissionStatus.Rejected, QueueState.Left],
        [(typeof(HistoryGame), "kind")] = [PairingKind.Live, PairingKind.Ghost],
        [(typeof(HistoryGame), "outcome")] = [Outcome.Won, Outcome.Lost, Outcome.Draw],
        [(typeof(SideRecording), "status")] = [SubmissionStatus.Verified],
        [(typeof(LeagueServer.HealthInfo), "status")] = ["ok"],
    };

    public static void Describe(OpenApiOptions o)
    {
        o.AddDocumentTransformer((doc, _, _) =>
        {
            doc.Info.Title = "Baize Blitz league";
            doc.Info.Version = "v1";
            doc.Info.Description = "Daily rounds, verified matches, leaderboards and head to head. Calls other than POST /v1/players and /health take Authorization: Bearer <playerId>.<secret>.";
            // A server's address with a trailing slash would make every path begin "//".
            foreach (var server in doc.Servers ?? []) server.Url = server.Url?.TrimEnd('/');
            doc.Tags = new HashSet<OpenApiTag>
            {
                new() { Name = "health", Description = "Whether the server and its database are up: for load balancers and monitors, under no rate limit" },
                new() { Name = "players", Description = "Registering, and the signed-in player's own record" },
                new() { Name = "rounds", Description = "Today's rounds, one a rule tier, and entering them" },
                new() { Name = "submissions", Description = "Matches handed in, verified in the background" },
                new() { Name = "leaderboards", Description = "Best verified scores of a round, a day or all time" },
                new() { Name = "head to head", Description = "Queueing for an opponent (or a ghost), the pairing, progress and chat" },
            };
            doc.Components ??= new OpenApiComponents();
            doc.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
            doc.Components.SecuritySchemes[BearerScheme] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.Http,
                Scheme = "bearer",
                BearerFormat = "<playerId>.<secret>",
                Description = "The player's id (32 lower-case hex digits) and secret (43 characters of base64url), as registered with POST /v1/players.",
            };
            return Task.CompletedTask;
        });
        o.AddOperationTransformer((op, context, _) =>
        {
            var metadata = context.Description.ActionDescriptor.EndpointMetadata;
            op.Responses ??= new OpenApiResponses();
            bool signedIn = metadata.OfType<IAuthorizeData>().Any() && !metadata.OfType<IAllowAnonymous>().Any();
            if (signedIn)
            {
                op.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(BearerScheme, context.Document)] = [] }];
                Problem(op, context, StatusCodes.Status401Unauthorized, "No token, or one that is not a registered player's");
            }
            else op.Security = [];
            if (op.RequestBody is not null)
            {
                Problem(op, context, StatusCodes.Status400BadRequest, "The body is not the JSON object this call takes, or a field is refused");
                Problem(op, context, StatusCodes.Status413PayloadTooLarge, "The body is over the server's limit");
                Problem(op, context, StatusCodes.Status415UnsupportedMediaType, "The body is not application/json");
            }
            if (op.Parameters?.Any(p => p.In == ParameterLocation.Query) == true)
                Problem(op, context, StatusCodes.Status400BadRequest, "A query value is not of its type");
            if (!metadata.OfType<DisableRateLimitingAttribute>().Any())
                Problem(op, context, StatusCodes.Status429TooManyRequests, "Over a rate limit: try again after Retry-After seconds");
            Problem(op, context, StatusCodes.Status503ServiceUnavailable, "The league's database is down or failing: try again after Retry-After seconds");
            return Task.CompletedTask;
        });
        o.AddSchemaTransformer((schema, context, _) =>
        {
            if (context.JsonPropertyInfo is { } p && p.DeclaringType is { } owner && words.TryGetValue((owner, p.Name), out var values))
            {
                schema.Enum = [.. values.Select(v => (JsonNode)JsonValue.Create(v))];
                if (schema.Type is { } t && t.HasFlag(JsonSchemaType.Null)) schema.Enum.Add(null!); // a null there is no word, and is allowed
            }
            return Task.CompletedTask;
        });
    }

    /// <summary>Documents <paramref name="status"/> with a problem body, unless the endpoint's own metadata did already.</summary>
    static void Problem(OpenApiOperation op, OpenApiOperationTransformerContext context, int status, string description)
    {
        string key = status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var headers = status is StatusCodes.Status429TooManyRequests or StatusCodes.Status503ServiceUnavailable
            ? new Dictionary<string, IOpenApiHeader> { ["Retry-After"] = new OpenApiHeader { Description = "Seconds to wait before trying again", Schema = new OpenApiSchema { Type = JsonSchemaType.Integer } } }
            : null;
        // The endpoint's own word on a status stands; what it cannot say (the header) is added to it.
        if (op.Responses!.TryGetValue(key, out var known))
        {
            if (known is OpenApiResponse own && headers is not null) own.Headers ??= headers;
            return;
        }
        op.Responses[key] = new OpenApiResponse
        {
            Description = description,
            Headers = headers,
            Content = new Dictionary<string, OpenApiMediaType>
            {
                [ProblemJson] = new() { Schema = new OpenApiSchemaReference(status == StatusCodes.Status400BadRequest ? "HttpValidationProblemDetails" : "ProblemDetails", context.Document) },
            },
        };
    }
}
