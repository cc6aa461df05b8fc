using System.Text;
using System.Text.RegularExpressions;

namespace Vornak.Backend.Storage;

/// <summary>
/// Builds the SELECT of a <see cref="StoreQuery"/>. Field names reach the SQL text only as fixed names the
/// service chose (checked again here); every value goes in as a parameter.
/// </summary>
internal abstract partial class SqlQueryBuilder
{
    [GeneratedRegex("^[A-Za-z0-9_$]{1,64}$")]
    private static partial Regex SafeName();

    protected static void CheckNames(FieldRef field)
    {
        foreach (var s in field.Segments)
            if (!SafeName().IsMatch(s))
                throw new InvalidOperationException("Field name not usable in a query: " + s);
    }

    /// <summary>The expression an index and a query share for this field.</summary>
    public abstract string Expression(FieldRef field);
    /// <summary>Adds a parameter for a value of the field's type and returns its placeholder.</summary>
    public abstract string Parameter(List<(string Name, object Value, FieldType Type)> parameters, FieldRef field, object value);

    public string IndexColumns(IndexSpec index) =>
        (index.ByParent ? "parent" : "coll") + string.Concat(index.Fields.Select(f => ", " + Expression(f))) + ", path";

    public (string Sql, List<(string Name, object Value, FieldType Type)> Parameters) Build(StoreQuery q, bool count, string columns)
    {
        var ps = new List<(string, object, FieldType)>();
        var sql = new StringBuilder();
        sql.Append("SELECT ").Append(count ? "COUNT(*)" : columns).Append(" FROM docs WHERE ");
        if (q.Parent is null)
        {
            sql.Append("coll = ").Append(Add(ps, q.Collection));
        }
        else
        {
            sql.Append("parent = ").Append(Add(ps, q.Parent));
        }
        foreach (var f in q.Filters)
            sql.Append(" AND ").Append(Condition(ps, f));
        if (q.AnyOf is { Count: > 0 })
            sql.Append(" AND (").Append(string.Join(" OR ", q.AnyOf.Select(f => "(" + Condition(ps, f) + ")"))).Append(')');
        // an order leaves out documents without the field; the write rules keep each queried field to one type
        foreach (var o in q.Orders)
            if (o.Field.Source != FieldSource.PARENT && !q.Filters.Any(f => f.Field == o.Field))
                sql.Append(" AND ").Append(Expression(o.Field)).Append(" IS NOT NULL");
        if (q.StartAt is { Length: > 0 })
            sql.Append(" AND ").Append(Cursor(ps, q.Orders, q.StartAt, start: true));
        if (q.EndAt is { Length: > 0 })
            sql.Append(" AND ").Append(Cursor(ps, q.Orders, q.EndAt, start: false));
        if (!count)
        {
            var last = q.Orders.Count > 0 && q.Orders[^1].Descending;
            sql.Append(" ORDER BY ");
            foreach (var o in q.Orders)
                sql.Append(Expression(o.Field)).Append(o.Descending ? " DESC, " : ", ");
            sql.Append("path").Append(last ? " DESC" : "");
            if (q.Limit is int limit)
                sql.Append(" LIMIT ").Append(limit);
        }
        return (sql.ToString(), ps);
    }

    string Add(List<(string, object, FieldType)> ps, string text)
    {
        var name = "p" + ps.Count;
        ps.Add((name, text, FieldType.STRING));
        return Placeholder(name);
    }

    protected virtual string Placeholder(string name) => "@" + name;

    string Condition(List<(string, object, FieldType)> ps, StoreFilter f)
    {
        var op = f.Op switch { FilterOp.EQ => "=", FilterOp.GE => ">=", FilterOp.LE => "<=", FilterOp.GT => ">", _ => "<" };
        var expr = Expression(f.Field);
        var value = Parameter(ps, f.Field, f.Value);
        return $"{expr} {op} {value}";
    }

    // (a, b) >= (x, y) in the orders' directions, written out so each field keeps its own direction
    string Cursor(List<(string, object, FieldType)> ps, List<StoreOrder> orders, object[] values, bool start)
    {
        if (values.Length > orders.Count)
            throw new InvalidOperationException("A cursor has more values than the query has orders.");
        var alternatives = new List<string>();
        for (var i = 0; i < values.Length; i++)
        {
            var parts = new List<string>();
            for (var j = 0; j < i; j++)
                parts.Add($"{Expression(orders[j].Field)} = {Parameter(ps, orders[j].Field, values[j])}");
            var after = start != orders[i].Descending;
            var last = i == values.Length - 1;
            var op = after ? (last ? ">=" : ">") : (last ? "<=" : "<");
            parts.Add($"{Expression(orders[i].Field)} {op} {Parameter(ps, orders[i].Field, values[i])}");
            alternatives.Add("(" + string.Join(" AND ", parts) + ")");
        }
        return "(" + string.Join(" OR ", alternatives) + ")";
    }
}
