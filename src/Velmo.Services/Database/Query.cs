/*
 * Builds database queries and reads them once. Each ordering, limit or range method copies the
 * spec with its own change and returns a new Query, leaving the one it was called on as it was.
 * GetValueAsync turns the spec into a query string, sends it through the client and parses the
 * answer. When an ordering is set, Order then sorts the children locally before they reach the
 * snapshot.
 */
using System.Text.Json.Nodes;

namespace Velmo.Services.Database;

/// <summary>
/// A location with optional ordering, range and limit. Reads of a query return its children in query order;
/// listeners are offered on plain locations (<see cref="DatabaseReference"/>).
/// </summary>
public class Query
{
    private readonly QuerySpec spec;

    internal Query(DatabaseClient client, IReadOnlyList<string> keys, QuerySpec spec)
    {
        Client = client;
        Keys = keys;
        this.spec = spec;
    }

    internal DatabaseClient Client { get; }

    internal IReadOnlyList<string> Keys { get; }

    /// <summary>The location's path from the database root, without leading or trailing slashes.</summary>
    public string Path => string.Join('/', Keys);

    public DatabaseReference Reference => new(Client, Keys);

    public Query OrderByChild(string path) => With(spec with { OrderBy = path });

    public Query OrderByKey() => With(spec with { OrderBy = "$key" });

    public Query OrderByValue() => With(spec with { OrderBy = "$value" });

    /// <summary>
    /// The two limits exclude each other: setting one clears the other, so the last call wins.
    /// </summary>
    public Query LimitToFirst(int count) => With(spec with { LimitToFirst = count, LimitToLast = null });

    public Query LimitToLast(int count) => With(spec with { LimitToLast = count, LimitToFirst = null });

    public Query StartAt(object value) => With(spec with { StartAt = JsonValues.ToJson(value) });

    public Query EndAt(object value) => With(spec with { EndAt = JsonValues.ToJson(value) });

    public Query EqualTo(object value) => With(spec with { EqualTo = JsonValues.ToJson(value) });

    private Query With(QuerySpec next) => new(Client, Keys, next);

    /// <summary>Reads the data once.</summary>
    public async Task<DataSnapshot> GetValueAsync()
    {
        var response = await Client.SendAsync(HttpMethod.Get, Keys, null, spec.ToQueryString()).ConfigureAwait(false);
        // Any status but 200 becomes an exception, so the body is parsed as data only after a
        // successful read.
        if (response.Status != 200)
            throw DatabaseClient.ErrorOf(response).ToException();
        var data = JsonValues.Parse(response.Body);
        return new DataSnapshot(Reference, spec.IsEmpty ? data : spec.Order(data));
    }

    internal sealed record QuerySpec(string? OrderBy = null, int? LimitToFirst = null, int? LimitToLast = null,
        string? StartAt = null, string? EndAt = null, string? EqualTo = null)
    {
        /// <summary>
        /// Ordering is what makes a spec count as a query: without it no query string is sent and
        /// the data is returned unsorted.
        /// </summary>
        public bool IsEmpty => OrderBy is null;

        public string? ToQueryString()
        {
            if (OrderBy is null)
                return null;
            // OrderBy is kept as plain text because Order compares it with "$key" and "$value", so
            // it is converted to JSON only here. The range values became JSON when they were set
            // and only need escaping.
            var parts = new List<string> { "orderBy=" + Uri.EscapeDataString(JsonValues.ToJson(OrderBy)) };
            if (LimitToFirst is { } first)
                parts.Add("limitToFirst=" + first);
            if (LimitToLast is { } last)
                parts.Add("limitToLast=" + last);
            if (StartAt is not null)
                parts.Add("startAt=" + Uri.EscapeDataString(StartAt));
            if (EndAt is not null)
                parts.Add("endAt=" + Uri.EscapeDataString(EndAt));
            if (EqualTo is not null)
                parts.Add("equalTo=" + Uri.EscapeDataString(EqualTo));
            return string.Join('&', parts);
        }

        /// <summary>The server's answer is an unordered object; put its children in query order.</summary>
        public JsonNode? Order(JsonNode? data)
        {
            if (data is not JsonObject obj)
                return data;
            var entries = obj.Select(p => (p.Key, Value: p.Value)).ToList();
            entries.Sort((a, b) =>
            {
                // Ordering by key treats all values as equal, which leaves the decision to the key
                // comparison. That comparison also settles equal values: two children with the
                // same score under "10" and "9" come out as "9", "10".
                var c = OrderBy == "$key" ? 0 : SortOrder.Compare(OrderBy == "$value" ? a.Value : JsonValues.Child(a.Value, OrderBy!),
                    OrderBy == "$value" ? b.Value : JsonValues.Child(b.Value, OrderBy!));
                return c != 0 ? c : SortOrder.CompareKeys(a.Key, b.Key);
            });
            var ordered = new JsonObject();
            foreach (var (key, value) in entries)
            {
                // A JsonNode can have only one parent, so it must leave the old object before it
                // joins the new one. This empties the input; the loop is unaffected because it
                // walks a separate list.
                obj.Remove(key);
                ordered[key] = value;
            }
            return ordered;
        }
    }
}
