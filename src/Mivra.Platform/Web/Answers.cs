using Microsoft.AspNetCore.Http;
using Mivra.Api;
using Mivra.Api.Entity;

namespace Mivra.Platform.Web;

/// <summary>How the hosts answer: JSON envelopes for the APIs, short plain texts for refused requests.</summary>
internal static class Answers
{
    /// <summary>Error codes the APIs put into the envelope's <c>error</c>.</summary>
    public const int RoomNotFound = 101;
    public const int CategoryNotFound = 102;
    public const int WrongCredentials = 201;
    public const int InvalidToken = 202;

    public static IResult Ok<T>(T data) => Results.Json(new Entity<T> { error = 0, data = data }, ApiJson.Options);

    /// <summary>An application-level failure: HTTP 200 with a non-zero <c>error</c> and no <c>data</c>.</summary>
    public static IResult Failure(int error, string message) =>
        Results.Json(new FailureEnvelope { error = error, Msg = message }, ApiJson.Options);

    public static IResult BadRequest(string reason) => Text(StatusCodes.Status400BadRequest, reason);

    public static IResult NotFound(string reason) => Text(StatusCodes.Status404NotFound, reason);

    public static IResult Text(int status, string reason) =>
        Results.Text(reason + "\n", "text/plain; charset=utf-8", statusCode: status);

    /// <summary>An envelope without a <c>data</c> member at all.</summary>
    private sealed class FailureEnvelope
    {
        public int error;
        public string Msg = "";
    }
}
