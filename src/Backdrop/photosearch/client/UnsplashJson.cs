using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Backdrop.PhotoSearch.Client;

/// <summary>
/// Reads the service's answers into the records: a key fills the field of exactly its name, keys without a field
/// are skipped, and a nested record or list that is missing or null becomes an empty one, because the screens walk
/// <c>user</c>, <c>urls</c> and <c>results</c> without looking for absence.
/// </summary>
public static class UnsplashJson
{
    static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The record in <paramref name="body"/>; raises the reader's error for text that is not such a record.</summary>
    public static T Read<T>(string body) where T : class, new()
    {
        var record = JsonSerializer.Deserialize<T>(body, Options) ?? throw new JsonException("The answer holds no record.");
        FillEmpty(record);
        return record;
    }

    /// <summary>The JSON a record reads back from; the loopback photo service answers with it.</summary>
    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    static void FillEmpty(object record)
    {
        foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!IsRecord(field.FieldType) && !IsList(field.FieldType)) continue;
            var value = field.GetValue(record);
            if (value is null)
            {
                value = Activator.CreateInstance(field.FieldType)!;
                field.SetValue(record, value);
            }
            if (value is IList list) FillEntries(list, field.FieldType.GetGenericArguments()[0]);
            else FillEmpty(value);
        }
    }

    static void FillEntries(IList list, Type entryType)
    {
        if (!IsRecord(entryType)) return;
        for (var i = 0; i < list.Count; i++)
        {
            list[i] ??= Activator.CreateInstance(entryType);
            FillEmpty(list[i]!);
        }
    }

    static bool IsRecord(Type type) => type.IsClass && type.Namespace == typeof(UnsplashJson).Namespace;

    static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
}
