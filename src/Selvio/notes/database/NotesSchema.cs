using SQLite;

/// <summary>
/// Creates the row tables with the declared column types the file has always had (int64 as "bigint", which
/// the object-relational layer would declare as "integer"), adds missing columns empty, and creates each
/// index, named table_column, if it does not exist yet. Row mapping and queries stay with the layer.
/// </summary>
internal static class NotesSchema
{
    public static void EnsureTable<T>(SQLiteConnection db)
    {
        var map = db.GetMapping<T>();
        var existing = db.GetTableInfo(map.TableName);
        if (existing.Count == 0)
        {
            var columns = string.Join(", ", map.Columns.Select(Declaration));
            db.Execute($"CREATE TABLE IF NOT EXISTS \"{map.TableName}\" ({columns})");
        }
        else
        {
            foreach (var column in map.Columns)
                if (!existing.Any(e => string.Equals(e.Name, column.Name, StringComparison.OrdinalIgnoreCase)))
                    db.Execute($"ALTER TABLE \"{map.TableName}\" ADD COLUMN {Declaration(column)}");
        }
        foreach (var column in map.Columns.Where(c => c.Indices.Any()))
            db.Execute($"CREATE INDEX IF NOT EXISTS \"{map.TableName}_{column.Name}\" ON \"{map.TableName}\"(\"{column.Name}\")");
    }

    private static string Declaration(TableMapping.Column column)
    {
        var declaration = $"\"{column.Name}\" {DeclaredType(column.ColumnType)}";
        if (column.IsPK) declaration += " primary key" + (column.IsAutoInc ? " autoincrement" : "") + " not null";
        return declaration;
    }

    private static string DeclaredType(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(int) || type == typeof(byte) || type == typeof(bool)) return "integer";
        if (type == typeof(long)) return "bigint";
        if (type == typeof(string)) return "varchar";
        if (type == typeof(byte[])) return "blob";
        throw new NotSupportedException("No stored column type for " + type.Name);
    }
}
