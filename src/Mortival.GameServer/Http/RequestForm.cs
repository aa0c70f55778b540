using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Http;

namespace Mortival.GameServer.Http;

/// <summary>
/// The URL-encoded form of a request, read with the server's size limits. A field is taken only when it is
/// given exactly once and not empty, so a request cannot smuggle a second value past a check.
/// </summary>
internal sealed class RequestForm
{
    private readonly IFormCollection _form;

    private RequestForm(IFormCollection form) => _form = form;

    /// <summary>Reads the form; on failure <paramref name="error"/> is the envelope to answer with.</summary>
    public static async Task<(RequestForm? Form, IResult? Error)> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
            return (null, Reply.Error(StatusCodes.Status415UnsupportedMediaType, "The request body must be a URL-encoded form."));
        try
        {
            return (new RequestForm(await request.ReadFormAsync()), null);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Reply.Error(StatusCodes.Status413PayloadTooLarge, "The request body is too large."));
        }
        catch (Exception ex) when (ex is BadHttpRequestException or InvalidDataException or IOException)
        {
            return (null, Reply.BadRequest("The form could not be read."));
        }
    }

    /// <summary>The field's one non-empty value; otherwise false with the envelope naming the field.</summary>
    public bool TryGet(string name, [NotNullWhen(true)] out string? value, [NotNullWhen(false)] out IResult? error)
    {
        value = null;
        var values = _form[name];
        if (values.Count > 1)
        {
            error = Reply.BadRequest($"{name} must be given once.");
            return false;
        }
        if (values.Count == 0 || string.IsNullOrEmpty(values[0]))
        {
            error = Reply.BadRequest($"{name} is required.");
            return false;
        }
        value = values[0]!;
        error = null;
        return true;
    }

    /// <summary>Whether the form carries the field at all (to tell the two kinds of login apart).</summary>
    public bool Has(string name) => _form.ContainsKey(name);
}
