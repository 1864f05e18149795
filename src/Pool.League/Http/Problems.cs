/*
 * Builds the problem results endpoints return, each with its status and title fixed so that only
 * the detail varies. Calling a method writes nothing: the response is written when the framework
 * executes the returned result.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Pool.League.Http;

/// <summary>The problem bodies the API answers with.</summary>
public static class Problems
{
    /// <summary>
    /// The detail given here reaches the client as it is: the server's customization of problem
    /// bodies fills in only a detail that is null.
    /// </summary>
    public static ProblemHttpResult NotFound(string detail) => TypedResults.Problem(detail, statusCode: StatusCodes.Status404NotFound, title: "Not Found");
    public static ProblemHttpResult Conflict(string detail) => TypedResults.Problem(detail, statusCode: StatusCodes.Status409Conflict, title: "Conflict");
    public static ProblemHttpResult TooLarge(string detail) => TypedResults.Problem(detail, statusCode: StatusCodes.Status413PayloadTooLarge, title: "Payload Too Large");
    public static ProblemHttpResult Unprocessable(string detail) => TypedResults.Problem(detail, statusCode: StatusCodes.Status422UnprocessableEntity, title: "Unprocessable Entity");
    public static ProblemHttpResult BadRequest(string detail) => TypedResults.Problem(detail, statusCode: StatusCodes.Status400BadRequest, title: "Bad Request");
}
