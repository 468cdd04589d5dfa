using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Api;

/// <summary>Reading request bodies within the size limit and writing answers, all through the wire contract's JSON context.</summary>
public static class Json
{
    /// <summary>Reads the body as <typeparamref name="T"/>; null with a refusal for a body too large, broken or empty.</summary>
    public static async Task<(T? value, Refusal? refusal)> Read<T>(HttpContext context, JsonTypeInfo<T> type, long maxBytes)
        where T : class
    {
        var request = context.Request;
        if (request.ContentLength > maxBytes)
        {
            return (null, TooLarge(maxBytes));
        }

        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = maxBytes;
        }

        try
        {
            var value = await JsonSerializer.DeserializeAsync(request.Body, type, context.RequestAborted);
            return value is null ? (null, Refusal.Bad("the body is empty")) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, Refusal.Bad("broken JSON: " + (e.Message.Length > 200 ? e.Message[..200] : e.Message)));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge(maxBytes));
        }
    }

    public static IResult Refuse(Refusal refusal) => Results.Json(new ApiError(refusal.reason), WireJson.Default.ApiError, statusCode: refusal.status);

    public static IResult Ok<T>(T value, JsonTypeInfo<T> type) => Results.Json(value, type);

    private static Refusal TooLarge(long maxBytes) =>
        new(StatusCodes.Status413PayloadTooLarge, $"the body is larger than the {maxBytes} bytes a request may carry");
}
