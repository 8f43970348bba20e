/*
 * Saves and finds score records as JSON over HTTP, with one HttpClient shared by all requests.
 * SaveAsync and FindAsync build the whole request on the caller's thread, then send it from a pool
 * thread and report through the handler they were given. Failures while sending or reading the
 * answer are caught and handed to that handler, not thrown at the caller. Read turns a found
 * answer into CloudObjects, and Failure turns a refusing status into an exception whose type tells
 * whether trying again can help.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Game.Platform;

/// <summary>
/// The cloud data store reached over HTTP: the score service (src/Velmora.Scores). It stores
/// records under ids the game chooses, so a record sent again after a lost answer is stored once.
/// </summary>
/// <remarks>
/// It answers only what the service can: equality filters on "month" and "track" (text), the
/// descending order on "score" and at most 500 results; any other query fails through its handler.
/// Handlers run on pool threads.
/// </remarks>
public sealed class HttpCloudStore : ICloudStore, IDisposable
{
    public const string KeyHeader = "X-Velmora-Key";
    public const int MaxResults = 500;
    public const int MaxAnswerBytes = 4 * 1024 * 1024;
    static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    readonly HttpClient http;

    public HttpCloudStore(Uri address, string key, TimeSpan? timeout = null) : this(address, key, null, timeout) { }

    /// <param name="handler">Carries the requests; null for the ordinary network stack.</param>
    public HttpCloudStore(Uri address, string key, HttpMessageHandler? handler, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The score service address must be an http or https address, not \"{address}\".", nameof(address));
        // Relative paths resolve under the address only when it ends in a slash.
        if (!address.AbsolutePath.EndsWith('/')) address = new Uri(address.AbsoluteUri + "/");
        Address = address;
        // The client takes ownership of the handler: disposing this store disposes the handler
        // too.
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = address;
        http.Timeout = timeout ?? DefaultTimeout;
        // 500 records are some 150 KB; a service answering far more is broken, and is not held in memory.
        http.MaxResponseContentBufferSize = MaxAnswerBytes;
        http.DefaultRequestHeaders.Add(KeyHeader, key);
        http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
    }

    public Uri Address { get; }

    public CloudObject Create(string className) => new(className);

    public CloudQuery Query(string className) => new(className);

    /// <summary>
    /// The fields are copied into JSON before the task starts, because CloudObject is not
    /// thread-safe; changes made after this call returns are not in the request. On success the
    /// pool thread writes Id and CreatedAt, before it calls the handler.
    /// </summary>
    public void SaveAsync(CloudObject obj, Action<Exception?> done)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(done);
        var body = new JsonObject();
        foreach (var (name, value) in obj.Fields)
        {
            body[name] = value switch
            {
                string s => JsonValue.Create(s),
                int i => JsonValue.Create(i),
                long l => JsonValue.Create(l),
                double d => JsonValue.Create(d),
                bool b => JsonValue.Create(b),
                _ => null,
            };
        }
        // An object that already has an id is sent to the same path again, so it replaces or
        // repeats that record instead of adding another. A new id is 32 hex digits without
        // hyphens.
        var id = obj.Id ?? Guid.NewGuid().ToString("N");
        var path = $"v1/classes/{obj.ClassName}/{Uri.EscapeDataString(id)}";
        var json = body.ToJsonString();
        _ = Task.Run(async () =>
        {
            Exception? error = null;
            try
            {
                using var content = new StringContent(json, Encoding.UTF8, "application/json");
                using var r = await http.PutAsync(path, content).ConfigureAwait(false);
                if (r.StatusCode is HttpStatusCode.Created or HttpStatusCode.OK)
                {
                    // The answer is parsed before the id is set, so one that is not JSON leaves
                    // the object's Id as it was and is reported as an error.
                    var answer = JsonNode.Parse(await r.Content.ReadAsStringAsync().ConfigureAwait(false));
                    obj.Id = id;
                    // Without a readable createdAt in the answer, this machine's UTC clock stands
                    // in.
                    obj.CreatedAt = answer?["createdAt"] is JsonValue v && v.TryGetValue<DateTimeOffset>(out var at) ? at : DateTimeOffset.UtcNow;
                }
                else
                {
                    error = await Failure(r).ConfigureAwait(false);
                }
            }
            catch (Exception e)
            {
                // HttpClient reports its own timeout as a cancelled task, which would tell the
                // player's log little; it becomes a TimeoutException naming the limit. Other
                // exceptions pass unchanged.
                error = e is TaskCanceledException ? new TimeoutException($"The score service at {Address} did not answer in {http.Timeout.TotalSeconds:0.#} s.", e) : e;
            }
            // Called outside the try, so an exception thrown by the handler cannot make it run a
            // second time.
            done(error);
        });
    }

    public void FindAsync(CloudQuery query, Action<IReadOnlyList<CloudObject>?, Exception?> done)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(done);
        var path = new StringBuilder($"v1/classes/{query.ClassName}?limit=");
        // A query for 1000 results is sent with limit=500; a smaller number goes out as it is.
        path.Append(Math.Min(query.MaxResults, MaxResults).ToString(CultureInfo.InvariantCulture));
        // Holds the first thing the service cannot answer. It is only noted here and thrown inside
        // the task, so the caller hears of it through the handler like any other failure, and no
        // request is sent.
        string? unsupported = query.DescendingField is null or "score" ? null : $"ordering by \"{query.DescendingField}\"";
        foreach (var (field, value) in query.Filters)
        {
            // The value must be text as well: a "month" filter holding an int counts as
            // unsupported. Escaping keeps characters such as '&' in a value from splitting the
            // query.
            if (field is "month" or "track" && value is string s)
                path.Append('&').Append(field).Append('=').Append(Uri.EscapeDataString(s));
            else
                unsupported ??= $"a filter on \"{field}\"";
        }
        var className = query.ClassName;
        var url = path.ToString();
        _ = Task.Run(async () =>
        {
            IReadOnlyList<CloudObject>? found = null;
            Exception? error = null;
            try
            {
                if (unsupported != null) throw new NotSupportedException($"The score service cannot answer {unsupported}.");
                using var r = await http.GetAsync(url).ConfigureAwait(false);
                if (r.StatusCode == HttpStatusCode.OK)
                    found = Read(className, await r.Content.ReadAsStringAsync().ConfigureAwait(false));
                else
                    error = await Failure(r).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = e is TaskCanceledException ? new TimeoutException($"The score service at {Address} did not answer in {http.Timeout.TotalSeconds:0.#} s.", e) : e;
            }
            done(found, error);
        });
    }

    /// <summary>
    /// Any exception here ends in FindAsync's catch, so one malformed result fails the whole query
    /// and no partial list is returned.
    /// </summary>
    static List<CloudObject> Read(string className, string json)
    {
        var list = new List<CloudObject>();
        foreach (var item in JsonNode.Parse(json)?["results"]?.AsArray() ?? throw new InvalidDataException("The answer has no results."))
        {
            if (item is not JsonObject o) throw new InvalidDataException("A result is not an object.");
            var obj = new CloudObject(className);
            foreach (var (name, value) in o)
            {
                // The id and createdAt become properties, not fields. Numbers take the narrowest
                // type that fits: 42 is read as int, 3000000000 as long and 2.5 as double. Values
                // of other kinds, such as true, null or nested objects, are skipped.
                if (name == "id") obj.Id = value?.GetValue<string>();
                else if (name == "createdAt") obj.CreatedAt = value?.GetValue<DateTimeOffset>();
                else if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String) obj.SetLoaded(name, v.GetValue<string>());
                else if (value is JsonValue n && n.GetValueKind() == JsonValueKind.Number)
                    obj.SetLoaded(name, n.TryGetValue<int>(out var i) ? (object)i : n.TryGetValue<long>(out var l) ? (object)l : n.GetValue<double>());
            }
            list.Add(obj);
        }
        return list;
    }

    // A refusal the service will repeat however often it is asked is told apart from a passing one.
    static async Task<Exception> Failure(HttpResponseMessage r)
    {
        var text = await r.Content.ReadAsStringAsync().ConfigureAwait(false);
        string detail;
        try
        {
            var p = JsonNode.Parse(text);
            // Prefers the "detail" text and falls back to the "errors" object, written out as
            // JSON.
            detail = $"{p?["title"]}: {p?["detail"] ?? p?["errors"]?.ToJsonString()}";
        }
        catch (JsonException)
        {
            // An answer that is not JSON, such as a proxy's HTML page, is quoted up to 200
            // characters to keep the message short.
            detail = text.Length > 200 ? text[..200] : text;
        }
        var message = $"The score service answered {(int)r.StatusCode} ({detail})";
        var code = (int)r.StatusCode;
        // A 503 or 429 gives an HttpRequestException, while a 400 gives a CloudRefusedException;
        // callers tell the two apart by type.
        var passing = code is 401 or 403 or 404 or 408 or 429 || code >= 500;
        return passing ? new HttpRequestException(message, null, r.StatusCode) : new CloudRefusedException(message);
    }

    /// <summary>
    /// Requests still in flight are cancelled, and the store cannot send after this.
    /// </summary>
    public void Dispose() => http.Dispose();
}
