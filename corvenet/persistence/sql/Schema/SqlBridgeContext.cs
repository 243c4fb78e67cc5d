using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Microsoft.EntityFrameworkCore.Storage.ValueConversion;

namespace Corvenet.Persistence.Sql;

/// <summary>
/// The five tables of the bridge. Column names, types, keys and nullability are the store's contract with
/// deployments that already hold data, so they are spelled out here rather than left to conventions. The model
/// differs by kind only where the kinds differ: SQLite gets TEXT for the JSON column (a column declared "json"
/// has numeric affinity there, which would turn the text 1e3 into the number 1000) and MySQL gets a binary
/// collation without padding, so that text comparisons are ordinal on every kind ("Alice" and "alice" are two
/// user names, and so are "alice" and "alice ").
/// </summary>
internal sealed class SqlBridgeContext(DbContextOptions<SqlBridgeContext> options) : DbContext(options)
{
    private readonly string? _textCollation = options.FindExtension<SqlBridgeOptionsExtension>()?.TextCollation;

    public const string AccountsTable = "accounts";
    public const string EmailConfirmationCodesTable = "email_confirmation_codes";
    public const string ExtraPropertiesTable = "extra_properties";
    public const string PasswordResetCodesTable = "password_reset_codes";
    public const string ProfilesTable = "profiles";

    /// <summary>
    /// Width of the token column. Tokens are the Base64 of a 20-byte IV header and the AES blocks of a JSON array
    /// holding the id, the user name and the expiry: a 45-character user name escaped as \uXXXX gives 476
    /// characters, the widest token the auth module can make for a name this table accepts.
    /// </summary>
    public const int TokenWidth = 512;

    private const string MySqlCharSet = "utf8mb4";

    public DbSet<AccountInfoData> Accounts => Set<AccountInfoData>();
    public DbSet<EmailConfirmationData> EmailConfirmationCodes => Set<EmailConfirmationData>();
    public DbSet<ExtraPropertyData> ExtraProperties => Set<ExtraPropertyData>();
    public DbSet<PasswordResetData> PasswordResetCodes => Set<PasswordResetData>();
    public DbSet<ProfilePropertyData> Profiles => Set<ProfilePropertyData>();

    /// <summary>The tables in the order the accounts accessor prepares them.</summary>
    public static readonly string[] AllTables =
        [AccountsTable, EmailConfirmationCodesTable, ExtraPropertiesTable, PasswordResetCodesTable, ProfilesTable];

    protected override void OnModelCreating(ModelBuilder modelBuilder)
    {
        var mySql = Database.IsMySql();
        // Setters run on materialization (they turn NULL into ""), instead of the compiler's backing fields.
        modelBuilder.UsePropertyAccessMode(PropertyAccessMode.Property);

        modelBuilder.Entity<AccountInfoData>(entity =>
        {
            Table(entity, AccountsTable, mySql);
            entity.HasKey(a => new { a.Id, a.Username });
            entity.Ignore(a => a.ExtraProperties);
            entity.Ignore(a => a.LastLogin);
            entity.Ignore(a => a.Created);
            entity.Ignore(a => a.Updated);
            Text(entity.Property(a => a.Id), "id", 38, mySql);
            Text(entity.Property(a => a.Username), "username", 45, mySql);
            Text(entity.Property(a => a.Password), "password", 128, mySql).IsRequired(false);
            Text(entity.Property(a => a.Email), "email", 45, mySql).IsRequired(false);
            Text(entity.Property(a => a.Token), "token", TokenWidth, mySql).IsRequired(false);
            Time(entity.Property(a => a.LastLoginColumn), "last_login");
            Time(entity.Property(a => a.CreatedColumn), "created");
            Time(entity.Property(a => a.UpdatedColumn), "updated");
            Flag(entity.Property(a => a.IsAdmin), "is_admin");
            Flag(entity.Property(a => a.IsGuest), "is_guest");
            Flag(entity.Property(a => a.IsEmailConfirmed), "is_email_confirmed");
            Flag(entity.Property(a => a.IsBanned), "is_banned");
            Text(entity.Property(a => a.DeviceId), "device_id", 45, mySql);
            Text(entity.Property(a => a.DeviceName), "device_name", 45, mySql);

            // Sign-in and reset find accounts by name, so a name must lead to one account.
            entity.HasIndex(a => a.Username).IsUnique().HasDatabaseName("ux_accounts_username");
            // Every sign-in way looks one of these up; without an index each is a full scan.
            entity.HasIndex(a => a.Email).HasDatabaseName("ix_accounts_email");
            entity.HasIndex(a => a.Token).HasDatabaseName("ix_accounts_token");
            entity.HasIndex(a => a.DeviceId).HasDatabaseName("ix_accounts_device_id");
        });

        modelBuilder.Entity<EmailConfirmationData>(entity =>
        {
            Table(entity, EmailConfirmationCodesTable, mySql);
            entity.HasKey(c => c.Email);
            Text(entity.Property(c => c.Email), "email", 45, mySql);
            Text(entity.Property(c => c.Code), "code", 10, mySql);
        });

        modelBuilder.Entity<ExtraPropertyData>(entity =>
        {
            Table(entity, ExtraPropertiesTable, mySql);
            entity.HasKey(p => new { p.AccountId, p.PropertyKey });
            Text(entity.Property(p => p.AccountId), "account_id", 38, mySql);
            Text(entity.Property(p => p.PropertyKey), "property_key", 38, mySql);
            Text(entity.Property(p => p.PropertyValue), "property_value", 512, mySql);
        });

        modelBuilder.Entity<PasswordResetData>(entity =>
        {
            Table(entity, PasswordResetCodesTable, mySql);
            entity.HasKey(c => c.Email);
            Text(entity.Property(c => c.Email), "email", 45, mySql);
            Text(entity.Property(c => c.Code), "code", 10, mySql);
        });

        modelBuilder.Entity<ProfilePropertyData>(entity =>
        {
            Table(entity, ProfilesTable, mySql);
            entity.HasKey(p => new { p.AccountId, p.PropertyKey });
            Text(entity.Property(p => p.AccountId), "account_id", 38, mySql);
            Text(entity.Property(p => p.PropertyKey), "property_key", 38, mySql);
            entity.Property(p => p.PropertyValue).HasColumnName("property_value").HasColumnOrder(NextColumn()).IsRequired()
                .HasColumnType(mySql ? "json" : "TEXT");
        });
    }

    // Columns are created in the order they are declared above, not in EF Core's own order (keys first).
    private int _column;

    private int NextColumn() => _column++;

    private void Table<T>(EntityTypeBuilder<T> entity, string name, bool mySql) where T : class
    {
        _column = 0;
        entity.ToTable(name);
        if (mySql)
        {
            entity.HasCharSet(MySqlCharSet);
            if (_textCollation != null)
                entity.UseCollation(_textCollation);
        }
    }

    private PropertyBuilder<string> Text(PropertyBuilder<string> property, string column, int width, bool mySql)
    {
        property.HasColumnName(column).HasColumnOrder(NextColumn()).HasColumnType("varchar(" + width + ")").HasMaxLength(width).IsRequired();
        if (mySql && _textCollation != null)
            property.UseCollation(_textCollation);
        return property;
    }

    private void Flag(PropertyBuilder<bool> property, string column) =>
        property.HasColumnName(column).HasColumnOrder(NextColumn()).HasColumnType("tinyint(1)").IsRequired();

    // Stored as UTC without a zone; read back as UTC. A local time handed in is converted, an unspecified one is
    // taken as UTC already.
    private void Time(PropertyBuilder<DateTime?> property, string column) =>
        property.HasColumnName(column).HasColumnOrder(NextColumn()).HasColumnType("datetime").IsRequired(false).HasConversion(UtcConverter);

    private static readonly ValueConverter<DateTime, DateTime> UtcConverter = new(
        value => value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : DateTime.SpecifyKind(value, DateTimeKind.Unspecified),
        value => DateTime.SpecifyKind(value, DateTimeKind.Utc));
}
