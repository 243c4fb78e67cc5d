using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.Extensions.DependencyInjection;

namespace Corvenet.Persistence.Sql;

/// <summary>
/// Carries what the bridge's model depends on beyond the provider: the collation of text columns on MySQL,
/// which differs between servers. Part of the options, so two servers that need different collations never
/// share a cached model.
/// </summary>
internal sealed class SqlBridgeOptionsExtension(string? textCollation) : IDbContextOptionsExtension
{
    private DbContextOptionsExtensionInfo? _info;

    /// <summary>The collation of every text column on MySQL; null on SQLite (whose default is already binary).</summary>
    public string? TextCollation { get; } = textCollation;

    public DbContextOptionsExtensionInfo Info => _info ??= new ExtensionInfo(this);

    public void ApplyServices(IServiceCollection services)
    {
    }

    public void Validate(IDbContextOptions options)
    {
    }

    private sealed class ExtensionInfo(SqlBridgeOptionsExtension extension) : DbContextOptionsExtensionInfo(extension)
    {
        private new SqlBridgeOptionsExtension Extension => (SqlBridgeOptionsExtension)base.Extension;

        public override bool IsDatabaseProvider => false;

        public override string LogFragment => "TextCollation=" + Extension.TextCollation + " ";

        public override int GetServiceProviderHashCode() => (Extension.TextCollation ?? string.Empty).GetHashCode(StringComparison.Ordinal);

        public override bool ShouldUseSameServiceProvider(DbContextOptionsExtensionInfo other) =>
            other is ExtensionInfo info && info.Extension.TextCollation == Extension.TextCollation;

        public override void PopulateDebugInfo(IDictionary<string, string> debugInfo) =>
            debugInfo["SqlBridge:TextCollation"] = Extension.TextCollation ?? string.Empty;
    }
}
