/*
 * Guards the layering with two checks that cover each other's gaps. One runs TypeUses over the
 * compiled game assembly; the other strips the source with CodeOnly and searches it for the names
 * of scene types, which also catches constants. The remaining tests check these tools: fixture
 * types show that the scan finds the listed kinds of use, and sample lines show what CodeOnly
 * keeps and drops. Both guards gather their findings first, so a failure lists them together.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using CityRumble.Game.Tests.Architecture.Rooms;

namespace CityRumble.Game.Tests.Architecture;

/// <summary>
/// The named scenes sit on top of the game: content, builders and behaviours never reach up into them, so
/// a scene can change without touching what it is built from. Only the game's setup names them.
/// </summary>
public class SceneDependencyTests
{
    private const string ScenesNamespace = "CityRumble.Game.Scenes";

    // Puts the scenes into a world: someone has to name them.
    private static readonly Type[] Installers = [typeof(GameSetup)];

    private static readonly Assembly Game = typeof(GameSetup).Assembly;

    [Fact]
    public void No_compiled_type_outside_the_scenes_uses_them()
    {
        var uses = new List<string>();
        // Nested types are left out because TypeUses.From visits them along with their owner.
        // Taken alone, the lambdas inside an installer would also be reported, as only the
        // installer itself is exempt.
        foreach (Type t in Game.GetTypes().Where(t => !t.IsNested && !TypeUses.IsIn(t, ScenesNamespace) && !Installers.Contains(t)))
        {
            uses.AddRange(TypeUses.From(t, ScenesNamespace).Select(u => $"{t.FullName} uses {u}"));
        }

        Assert.True(uses.Count == 0, string.Join("\n", uses));
    }

    [Fact]
    public void No_source_outside_the_scenes_names_them()
    {
        // Constants are copied where they are used, so only the source shows who reads one.
        string[] sceneTypes = [.. Game.GetTypes().Where(t => !t.IsNested && t.Namespace == ScenesNamespace).Select(t => t.Name)];
        // If the namespace were renamed, the list would be empty and the pattern below would match
        // the empty string at word edges; this fails first, with a clearer cause.
        Assert.Contains("GamePlayScene", sceneTypes);
        // The word boundaries keep longer identifiers out: MyGamePlaySceneHelper is not a match
        // for GamePlayScene.
        var named = new Regex(@"\b(" + string.Join('|', sceneTypes) + @")\b");
        string root = Path.Combine(RepositoryRoot(), "src", "CityRumble.Game");
        // The trailing separator stops a sibling folder whose name merely begins with "Scenes"
        // from being skipped too.
        string scenes = Path.Combine(root, "Scenes") + Path.DirectorySeparatorChar;
        var uses = new List<string>();
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file);
            // Skips the scenes, the build output and the installers. An installer is recognised
            // here by file name, so its file must carry the name of its type to stay exempt.
            if (file.StartsWith(scenes, StringComparison.Ordinal) || relative.StartsWith("obj", StringComparison.Ordinal)
                || relative.StartsWith("bin", StringComparison.Ordinal) || Installers.Any(i => Path.GetFileNameWithoutExtension(file) == i.Name))
            {
                continue;
            }

            foreach (Match m in named.Matches(CodeOnly(File.ReadAllText(file))))
            {
                uses.Add($"{relative} names {m.Value}");
            }
        }

        Assert.True(uses.Count == 0, string.Join("\n", uses));
    }

    /// <summary>
    /// Pairs a fixture with the name the scan must report, relative to the Rooms namespace.
    /// Reflection joins a nested type to its owner with a plus sign, hence "+Door".
    /// </summary>
    public static TheoryData<Type, string> Uses => new()
    {
        { typeof(Users.ByBase), nameof(Room) },
        { typeof(Users.ByInterface), nameof(IRoomPart) },
        { typeof(Users.ByField), nameof(Room) },
        { typeof(Users.ByListField), nameof(Room) },
        { typeof(Users.ByParameter), nameof(Room) },
        { typeof(Users.ByReturn), nameof(Room) },
        { typeof(Users.ByStaticCall), nameof(Room) },
        { typeof(Users.ByStaticField), nameof(Room) },
        { typeof(Users.ByNew), nameof(Room) },
        { typeof(Users.ByTypeof), nameof(Room) },
        { typeof(Users.ByGenericCall), nameof(Room) },
        { typeof(Users.ByAttribute), nameof(RoomAttribute) },
        { typeof(Users.ByLambda), nameof(Room) },
        { typeof(Users.ByIterator), nameof(Room) },
        { typeof(Users.ByCatch), nameof(RoomException) },
        { typeof(Users.ByNestedType), nameof(Room) + "+Door" },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void The_scan_finds_each_way_of_using_a_type(Type user, string used)
    {
        // The scan returns full names, so the namespace is put in front. Contains rather than
        // Equal, because a fixture may use more than the one type.
        Assert.Contains(typeof(Room).Namespace + "." + used, TypeUses.From(user, typeof(Room).Namespace!));
    }

    [Fact]
    public void A_name_in_a_string_or_a_constant_copied_in_is_no_use_of_the_compiled_type()
    {
        Assert.Empty(TypeUses.From(typeof(Users.ByNameOnly), typeof(Room).Namespace!));
    }

    [Theory]
    [InlineData("int a = GamePlayScene.CitySeed;", true)]
    [InlineData("// GamePlayScene builds the city", false)]
    [InlineData("/* see GamePlayScene */ int a = 1;", false)]
    [InlineData("string s = \"GamePlayScene\";", false)]
    [InlineData("string s = @\"a \"\"GamePlayScene\"\" b\";", false)]
    [InlineData("string s = \"http://x\"; var g = GamePlayScene.CitySeed;", true)]
    [InlineData("char c = '\"'; var g = GamePlayScene.CitySeed;", true)]
    [InlineData("var x = MyGamePlaySceneHelper.Go();", false)]
    public void The_source_check_reads_code_and_not_comments_or_text(string line, bool names)
    {
        Assert.Equal(names, new Regex(@"\bGamePlayScene\b").IsMatch(CodeOnly(line)));
    }

    /// <summary>
    /// Climbs from the folder the tests run in to the first one that holds the solution file, so
    /// the depth of the output folder does not matter. Reaching the drive's root without finding it
    /// throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "CityRumble.sln")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("no CityRumble.sln above " + AppContext.BaseDirectory);
    }

    // The source with its comments, strings and characters blanked out.
    private static string CodeOnly(string source)
    {
        var code = new StringBuilder(source.Length);
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            char next = i + 1 < source.Length ? source[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                // Stops at the line break without consuming it, so the break is copied as code on
                // the next turn.
                while (i < source.Length && source[i] != '\n')
                {
                    i++;
                }
            }
            else if (c == '/' && next == '*')
            {
                int end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? source.Length : end + 2;
            }
            else if (c == '@' && next == '"')
            {
                i += 2;
                // In a verbatim string a backslash is ordinary and a doubled quote is text. The
                // loop steps over a pair by two and stops at a quote with no quote after it, or at
                // one that is the last character.
                while (i < source.Length && !(source[i] == '"' && (i + 1 >= source.Length || source[i + 1] != '"')))
                {
                    i += source[i] == '"' ? 2 : 1;
                }

                i++;
            }
            else if (c is '"' or '\'')
            {
                i++;
                // Ends at the same mark that opened it, so the double quote in '"' does not begin
                // a string. A backslash takes the next character with it, which keeps an escaped
                // quote from ending the text, and a line break ends it in any case.
                while (i < source.Length && source[i] != c && source[i] != '\n')
                {
                    i += source[i] == '\\' ? 2 : 1;
                }

                i++;
            }
            else
            {
                code.Append(c);
                i++;
                continue;
            }

            code.Append(' ');
        }

        return code.ToString();
    }
}
