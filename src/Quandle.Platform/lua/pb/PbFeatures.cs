using Google.Protobuf.Reflection;

namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// The encoding features that decide how a field behaves on the wire: fixed by the syntax for proto2 and proto3
/// files, and resolved from file, message and field feature sets for edition files.
/// </summary>
internal readonly record struct PbFeatures(bool ImplicitPresence, bool LegacyRequired, bool PackedRepeated, bool Delimited)
{
    public static PbFeatures ForFile(FileDescriptorProto file)
    {
        var features = file.Syntax switch
        {
            "proto3" => new PbFeatures(ImplicitPresence: true, LegacyRequired: false, PackedRepeated: true, Delimited: false),
            "editions" => new PbFeatures(ImplicitPresence: false, LegacyRequired: false, PackedRepeated: true, Delimited: false),
            _ => new PbFeatures(ImplicitPresence: false, LegacyRequired: false, PackedRepeated: false, Delimited: false),
        };
        return file.Syntax == "editions" ? features.Overlay(file.Options?.Features) : features;
    }

    /// <summary>Applies the features a nested element sets; only edition files carry any.</summary>
    public PbFeatures Overlay(FeatureSet? set)
    {
        if (set is null) return this;
        var result = this;
        if (set.HasFieldPresence)
        {
            result = result with
            {
                ImplicitPresence = set.FieldPresence == FeatureSet.Types.FieldPresence.Implicit,
                LegacyRequired = set.FieldPresence == FeatureSet.Types.FieldPresence.LegacyRequired,
            };
        }
        if (set.HasRepeatedFieldEncoding)
            result = result with { PackedRepeated = set.RepeatedFieldEncoding == FeatureSet.Types.RepeatedFieldEncoding.Packed };
        if (set.HasMessageEncoding)
            result = result with { Delimited = set.MessageEncoding == FeatureSet.Types.MessageEncoding.Delimited };
        return result;
    }
}
