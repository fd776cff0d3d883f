/*
 * Checks how product settings are put together from the shipped file, an optional development file
 * and the environment, with later sources winning. In these tests Load does not throw for a bad
 * value or file: it records the problem, and reading the setting concerned throws. Constants such
 * as DB.DB_HUSH read the settings of the current world, so a test with its own world calls
 * MakeCurrent first.
 */
using AppProperty;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Tests.Foundation;

public sealed class ProductSettingsTests
{
    /// <summary>
    /// Both files are looked for next to the test binaries, so the build has to copy them there.
    /// </summary>
    private static readonly string ShippedFile = Path.Combine(AppContext.BaseDirectory, ProductSettings.RelativePath);
    private static readonly string DevelopmentFile = Path.Combine(AppContext.BaseDirectory, ProductSettings.DevelopmentRelativePath);

    /// <summary>
    /// Replaces the real environment with the given entries, whose names come without the prefix.
    /// An unknown name yields the default tuple, whose Value is null, the same as a variable that
    /// is not set.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] entries) =>
        name => entries.FirstOrDefault(e => ProductSettings.EnvironmentPrefix + e.Name == name).Value;

    [Fact]
    public void The_shipped_settings_are_copied_next_to_the_binaries_and_have_the_required_forms()
    {
        var settings = ProductSettings.Load(ShippedFile, Env());

        Assert.EndsWith("/", settings["URL_ROOT_DIRECTORY"]);
        Assert.Equal(7, settings["BA_USER_NAME"].Length);
        Assert.All(ProductSettings.Names, name => Assert.NotNull(settings[name]));
        // The default settings are what the constants read.
        Assert.Equal(ProductSettings.Current["DB_HUSH"], DB.DB_HUSH);
    }

    [Fact]
    public void The_product_talks_to_an_https_server_and_a_development_build_to_this_machine()
    {
        Assert.StartsWith("https://", ProductSettings.Load(ShippedFile, Env())["URL_ROOT_DIRECTORY"]);

        // The development file is laid over the shipped one and changes only the entries it holds.
        var development = ProductSettings.Load(ShippedFile, Env(), DevelopmentFile);
        Assert.StartsWith("http://127.0.0.1:", development["URL_ROOT_DIRECTORY"]);
        Assert.Equal(ProductSettings.Load(ShippedFile, Env())["AB_HUSH"], development["AB_HUSH"]); // the rest as shipped
        // The tests run a development build, and the environment still has the last word.
        var fromEnvironment = Environment.GetEnvironmentVariable(ProductSettings.EnvironmentPrefix + "URL_ROOT_DIRECTORY");
        // Current reads the real environment, so the expected value follows a variable set on the
        // machine running the tests; an empty one counts as not set.
        Assert.Equal(string.IsNullOrEmpty(fromEnvironment) ? development["URL_ROOT_DIRECTORY"] : fromEnvironment, ProductSettings.Current["URL_ROOT_DIRECTORY"]);
        // The environment wins over the development file as well as over the shipped one.
        Assert.Equal("http://127.0.0.1:9/k/",
            ProductSettings.Load(ShippedFile, Env(("URL_ROOT_DIRECTORY", "http://127.0.0.1:9/k/")), DevelopmentFile)["URL_ROOT_DIRECTORY"]);
    }

    [Fact]
    public void An_environment_variable_overrides_its_entry()
    {
        var settings = ProductSettings.Load(ShippedFile,
            Env(("URL_ROOT_DIRECTORY", "https://games.example.org/k/"), ("BA_USER_NAME", "testers")));

        Assert.Equal("https://games.example.org/k/", settings["URL_ROOT_DIRECTORY"]);
        Assert.Equal("testers", settings["BA_USER_NAME"]);
    }

    /// <summary>
    /// Some rows miss by little: the DB_HUSH value has 31 characters where a 32-character one is
    /// accepted further down, "tester" has 6 letters where "testers" with 7 passes, and "Doorway"
    /// has 7 but starts with a capital.
    /// </summary>
    [Theory]
    [InlineData("BA_PASSWORD", "tooShort1")]
    [InlineData("BA_PASSWORD", "has-a-dash-and-is-32-chars-long!")]
    [InlineData("DB_HUSH", "ABCDEFGHIJKLMNOPQRSTUVWXYZ01234")]
    [InlineData("AB_HUSH", "ABCDEF0123456789abcdef0123456789")]
    [InlineData("BA_USER_NAME", "Doorway")]
    [InlineData("BA_USER_NAME", "tester")]
    [InlineData("URL_ROOT_DIRECTORY", "http://example.com/no-slash")]
    [InlineData("URL_ROOT_DIRECTORY", "ftp://example.com/")]
    public void A_value_of_the_wrong_form_refuses_only_that_setting_by_name_without_showing_the_value(string name, string value)
    {
        // Load itself succeeds; the exception comes only when the bad entry is read.
        var settings = ProductSettings.Load(ShippedFile, Env((name, value)));

        var error = Assert.Throws<ProductSettingsException>(() => settings[name]);
        Assert.Contains(name, error.Message);
        Assert.DoesNotContain(value, error.Message);
        Assert.Equal([name], settings.Problems.Keys);
        // ProblemWith takes several names and returns null only if none of them has a problem.
        Assert.NotNull(settings.ProblemWith("APP_NAME_EN", name));
        Assert.Null(settings.ProblemWith("APP_NAME_EN", "OFFICIAL_LINE"));
        // Every other setting reads as usual.
        Assert.All(ProductSettings.Names.Where(n => n != name), n => Assert.NotNull(settings[n]));
    }

    [Fact]
    public void A_world_reports_each_bad_setting_once_by_name_and_its_constants_read_its_own_settings()
    {
        using var game = new GameFixture();
        // One bad and one good value, so that the same world shows both a refusal and an override.
        game.Services.Use(ProductSettings.Load(ShippedFile, Env(("BA_PASSWORD", "tooShort1"), ("DB_HUSH", "0123456789abcdefABCDEF0123456789"))));
        game.World.MakeCurrent();

        // Each read of the bad setting throws again, but the log may gain only one line in all,
        // which Single checks below.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("0123456789abcdefABCDEF0123456789", DB.DB_HUSH);
            Assert.Throws<ProductSettingsException>(() => BA.BA_PASSWORD);
        }

        var line = Assert.Single(game.Log.Lines, l => l.Text.Contains("Product settings"));
        Assert.Equal("error", line.Level);
        Assert.Contains("BA_PASSWORD", line.Text);
        Assert.DoesNotContain("tooShort1", line.Text);
        // Another world has settings of its own.
        using var other = new GameFixture();
        // Once the other world is current, the same constant must give another value, so it may
        // not be cached across worlds.
        other.World.MakeCurrent();
        Assert.NotEqual("0123456789abcdefABCDEF0123456789", DB.DB_HUSH);
    }

    [Fact]
    public void A_missing_file_reports_every_setting_that_is_not_set_and_broken_json_shows_no_content()
    {
        var folder = Directory.CreateTempSubdirectory("keyhole-settings").FullName;
        try
        {
            // A missing file does not throw either: each entry is marked as not set and
            // FileProblem names the file.
            var missing = ProductSettings.Load(Path.Combine(folder, "none.json"), Env());
            Assert.Equal("is not set", missing.Problems["BA_PASSWORD"]);
            Assert.Equal("is not set", missing.Problems["OFFICIAL_TWITTER"]);
            Assert.Contains("none.json", missing.FileProblem);

            var broken = Path.Combine(folder, "broken.json");
            // The JSON breaks off just after the password, so a parser message that quoted the
            // text nearby would give it away.
            File.WriteAllText(broken, "{ \"BA_PASSWORD\": \"Secret0123456789Secret0123456789\" oops");
            var invalid = ProductSettings.Load(broken, Env(("APP_NAME_EN", "From the environment")));
            Assert.DoesNotContain("Secret0123456789", invalid.FileProblem);
            // The environment still fills in settings when the file cannot be read.
            Assert.Equal("From the environment", invalid["APP_NAME_EN"]);
            var log = new Keyhole.Engine.MemoryLog();
            invalid.ReportProblems(log);
            Assert.All(log.Texts, t => Assert.DoesNotContain("Secret0123456789", t));
            // Nothing is taken from a broken file, not even the password entry that stands before
            // the error.
            Assert.Contains(log.Texts, t => t.Contains("BA_PASSWORD is not set"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
