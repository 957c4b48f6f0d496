using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Vexa.AccountService.Protocol;

/// <summary>
/// Reads the posted form with a length limit on every field, before anything touches the database
/// or the password hasher. Bad input ends the request with a readable refusal.
/// </summary>
public sealed class RequestForm
{
    public const int DefaultMaxLength = 256;

    private readonly IReadOnlyDictionary<string, StringValues> form;

    private RequestForm(IReadOnlyDictionary<string, StringValues> form) => this.form = form;

    public static async Task<RequestForm> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
        {
            throw new RefusalException(Refusal.NotAForm);
        }

        try
        {
            if (IsUrlEncoded(request))
            {
                using var body = new MemoryStream();
                await request.Body.CopyToAsync(body, request.HttpContext.RequestAborted);
                return new RequestForm(UrlEncodedForm.Parse(body.GetBuffer().AsSpan(0, (int)body.Length)));
            }

            var multipart = await request.ReadFormAsync(request.HttpContext.RequestAborted);
            return new RequestForm(multipart.ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal));
        }
        catch (InvalidDataException)
        {
            throw new RefusalException(Refusal.NotAForm);
        }
        catch (BadHttpRequestException tooBig) when (tooBig.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new RefusalException(Refusal.TooLarge);
        }
        catch (BadHttpRequestException)
        {
            throw new RefusalException(Refusal.NotAForm);
        }
    }

    private static bool IsUrlEncoded(HttpRequest request) =>
        request.ContentType is { } type
        && type.TrimStart().StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    public string? Optional(string field, int maxLength = DefaultMaxLength)
    {
        if (!form.TryGetValue(field, out var values) || values.Count == 0)
        {
            return null;
        }

        // No occurrence counts when there are several: the game sends each field once, and taking the
        // first or the last would let a proxy and the service read different requests from one body.
        if (values.Count > 1)
        {
            throw new RefusalException(Refusal.Repeated(field));
        }

        var value = values[0] ?? "";
        if (value.Length > maxLength)
        {
            throw new RefusalException(Refusal.TooLong(field));
        }

        // Bytes that are not UTF-8 arrive as U+FFFD (see UrlEncodedForm). NUL has no place in any
        // field, and PostgreSQL cannot store it.
        if (value.AsSpan().IndexOfAny('\uFFFD', '\0') >= 0)
        {
            throw new RefusalException(Refusal.NotText(field));
        }

        return value;
    }

    public string Required(string field, int maxLength = DefaultMaxLength)
    {
        var value = Optional(field, maxLength);
        if (string.IsNullOrEmpty(value))
        {
            throw new RefusalException(Refusal.MissingField(field));
        }

        return value;
    }

    public int RequiredInt(string field)
    {
        var text = Required(field, 32);
        if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new RefusalException(Refusal.NotANumber(field));
        }

        return value;
    }

    /// <summary>Refuses a request whose "hash" is missing or is not the signature of the given values.</summary>
    public void RequireSignature(RequestSignature signature, string signedValues)
    {
        var hash = Optional("hash", 64);
        if (string.IsNullOrEmpty(hash))
        {
            throw new RefusalException(Refusal.NotSigned);
        }

        if (!signature.Matches(signedValues, hash))
        {
            throw new RefusalException(Refusal.BadSignature);
        }
    }
}
