using System.Text.Json.Serialization;
using Veltrano.Login;

/// <summary>The start-up's own files (the server list, the version file), read without reflection over their classes.</summary>
[JsonSerializable(typeof(ServerConfig))]
[JsonSerializable(typeof(VersionInfo))]
internal sealed partial class StartupJsonContext : JsonSerializerContext;
