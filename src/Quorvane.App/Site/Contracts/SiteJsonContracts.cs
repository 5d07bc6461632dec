using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quorvane.App.Site.Contracts;

/// <summary>
/// How the site's JSON files are read: the contract types above say each file's shape (required
/// members, their types, nothing else, no key twice), and the serializer holds the data to it.
/// </summary>
internal static class SiteJsonContracts
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        RespectNullableAnnotations = true,
        PropertyNameCaseInsensitive = false,
    };

    public static JsonTypeInfo TypeInfo(Type type) => Options.GetTypeInfo(type);
}
