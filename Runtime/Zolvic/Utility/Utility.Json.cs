namespace Zolvic;

public static partial class Utility
{
    /// <summary>Objects to JSON and back, through a replaceable helper.</summary>
    public static class Json
    {
        private const string ToObjectFailed = "Can not convert to object with exception '{0}'.";

        private static IJsonHelper? s_JsonHelper;

        public interface IJsonHelper
        {
            string ToJson(object? obj);

            T? ToObject<T>(string? json);

            object? ToObject(Type objectType, string? json);
        }

        private static IJsonHelper Helper => Check.NotNull(s_JsonHelper, "JSON helper is invalid.");

        public static void SetJsonHelper(IJsonHelper? jsonHelper) => s_JsonHelper = jsonHelper;

        public static string ToJson(object? obj) => ZolvicException.Wrapping("Can not convert to JSON with exception '{0}'.", () => Helper.ToJson(obj));

        public static T? ToObject<T>(string? json) => ZolvicException.Wrapping(ToObjectFailed, () => Helper.ToObject<T>(json));

        public static object? ToObject(Type objectType, string? json) =>
            ZolvicException.Wrapping(ToObjectFailed, () => Helper.ToObject(Check.NotNull(objectType, "Object type is invalid."), json));
    }
}
