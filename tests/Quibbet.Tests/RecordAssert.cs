/*
 * Walks two object graphs side by side and fails at the first difference, naming the path that led
 * to it. Primitives and strings are compared directly, lists item by item, and other objects
 * through their public instance fields; properties are not looked at. The walk does not remember
 * where it has been, so the records must not contain themselves.
 */
using System.Collections;
using System.Reflection;

namespace Quibbet.Tests;

/// <summary>Compares two records field by field, through nested lists, and names the first field that differs.</summary>
public static class RecordAssert
{
    public static void Equal(object? expected, object? actual) => Compare(expected, actual, "record");

    /// <summary>
    /// The path grows with each call, for instance from record to record.items[2], and appears in
    /// the messages.
    /// </summary>
    private static void Compare(object? expected, object? actual, string path)
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: expected {expected ?? "null"}, got {actual ?? "null"}");
            return;
        }

        var type = expected.GetType();
        // The types must match exactly, so the casts of the actual value below cannot fail.
        Assert.Equal(type, actual.GetType());
        if (type.IsPrimitive || expected is string)
        {
            // Floats are compared by their bits so that NaN and -0 must survive too.
            if (expected is float f)
            {
                Assert.True(BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)actual), $"{path}: expected {f}, got {actual}");
                return;
            }

            Assert.True(expected.Equals(actual), $"{path}: expected {expected}, got {actual}");
            return;
        }

        if (expected is IList list)
        {
            var other = (IList)actual;
            Assert.True(list.Count == other.Count, $"{path}: expected {list.Count} items, got {other.Count}");
            for (int i = 0; i < list.Count; i++)
            {
                Compare(list[i], other[i], $"{path}[{i}]");
            }

            return;
        }

        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        // A type without public instance fields fails here instead of counting as equal unseen. An
        // enum passes, because its number is held in such a field.
        Assert.NotEmpty(fields);
        foreach (var field in fields)
        {
            Compare(field.GetValue(expected), field.GetValue(actual), $"{path}.{field.Name}");
        }
    }
}
