/*
 * Resolves non-public Jitter2 members into reflection handles, through which a caller can grow the
 * library's collections and ask a world whether it is sweeping. The first read of `Instance` runs
 * the private constructor, which works from owner to member: a field is found first, then its
 * declared type yields the method or property that sizes it. The lookup helpers throw what
 * `Missing` builds, so an instance that exists has all its handles set. The handles hold no world
 * or body; a caller passes the object to read or change.
 */
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

/// <summary>
/// Every private member of Jitter's that the physics world reaches by reflection (to size Jitter's books up front
/// and to tell its sweeps from its ordinary detection), each looked up once when the first world is made. A
/// member that is not there, or not of the expected kind, stops the program with its name and Jitter's version:
/// a Jitter upgrade that moved one must be looked at, not silently run without it.
/// </summary>
internal sealed class JitterInternals
{
    /// <summary>
    /// Matches only non-public instance members: one that Jitter made public under the same name
    /// would count as missing.
    /// </summary>
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
    private const BindingFlags PrivateStatic = BindingFlags.Static | BindingFlags.NonPublic;

    /// <summary>
    /// Lazy runs the constructor once even when threads race for it, and keeps an exception it
    /// throws, so later reads of Instance fail with the same error instead of trying again.
    /// </summary>
    private static readonly Lazy<JitterInternals> Found = new(() => new JitterInternals());

    private JitterInternals()
    {
        BodyContacts = Field(typeof(JBody), "InternalContacts", Private);
        BodyContactsEnsureCapacity = EnsureCapacityOf(BodyContacts.FieldType, "RigidBody.InternalContacts");
        BodyConnections = Field(typeof(JBody), "InternalConnections", Private);
        BodyConnectionsCapacity = CapacityOf(BodyConnections.FieldType, "RigidBody.InternalConnections");

        // The pair collection's type is never named here; it comes from the field, and its Resize
        // is itself non-public, hence the private flags.
        TreePairs = Field(typeof(DynamicTree), "potentialPairs", Private);
        TreePairsResize = Method(TreePairs.FieldType, "Resize", Private, [typeof(int)]);

        Arbiters = Field(typeof(World), "arbiters", Private);
        ArbiterShards = Field(Arbiters.FieldType, "dictionaries", Private);
        // The field must be an array: GetElementType gives the type of one shard, on which the
        // capacity method is looked up, and null for a plain class, which ends in the throw.
        var shard = ArbiterShards.FieldType.GetElementType() ?? throw Missing("the element type of " + Name(ArbiterShards));
        ArbiterShardEnsureCapacity = EnsureCapacityOf(shard, Name(ArbiterShards));
        ArbiterPool = Field(typeof(World), "arbiterPool", Private, typeof(Stack<Arbiter>));

        IslandPool = Field(typeof(World), "islandPool", Private, typeof(Stack<Island>));
        IslandBodies = Field(typeof(Island), "InternalBodies", Private);
        IslandBodiesEnsureCapacity = EnsureCapacityOf(IslandBodies.FieldType, Name(IslandBodies));

        // The helper is found by its full name as text, and GetType answers null for an unknown
        // name rather than throwing. Its four collections are static, so reading them needs no
        // target object.
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper") ?? throw Missing("type Jitter2.Collision.IslandHelper");
        LeftSearchQueue = Field(helper, "leftSearchQueue", PrivateStatic, typeof(Queue<JBody>));
        RightSearchQueue = Field(helper, "rightSearchQueue", PrivateStatic, typeof(Queue<JBody>));
        VisitedBodiesLeft = Field(helper, "visitedBodiesLeft", PrivateStatic, typeof(List<JBody>));
        VisitedBodiesRight = Field(helper, "visitedBodiesRight", PrivateStatic, typeof(List<JBody>));

        string[] solverOrder = ["sortedContacts", "sortedConstraints", "sortedSmallConstraints", "islandRanges", "dispatchArbiters"];
        // SolverOrderLists keeps the order of these names, and a single absent name or a field
        // without an int Capacity fails the whole construction.
        SolverOrderLists = [.. solverOrder.Select(name => ListOf(typeof(World), name))];

        SweptShapes = Field(typeof(World), "ccdShapes", Private);
        SweptShapesCapacity = CapacityOf(SweptShapes.FieldType, Name(SweptShapes));
        SweptContacts = Field(typeof(World), "ccdContacts", Private);
        SweptContactsCapacity = CapacityOf(SweptContacts.FieldType, Name(SweptContacts));
        SweptPairs = Field(typeof(World), "ccdPairs", Private);
        SweptPairsEnsureCapacity = EnsureCapacityOf(SweptPairs.FieldType, Name(SweptPairs));
        SweepQueries = Field(typeof(World), "ccdQueries", Private);
        // The query type is taken from the list's one generic argument: a List of Q passes and
        // binds query to Q, while a Dictionary fails with its two arguments. The non-generic IList
        // lets a caller add items without knowing Q at compile time.
        if (SweepQueries.FieldType.GetGenericArguments() is not [var query] || !typeof(System.Collections.IList).IsAssignableFrom(SweepQueries.FieldType))
        {
            throw Missing(Name(SweepQueries) + " as a list of one query type");
        }

        // The constructor may be public or not, but must take exactly one World; Hits, in
        // contrast, is found only while it is public.
        SweepQueryMake = query.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(World)]) ?? throw Missing(query.Name + "(World)");
        SweepQueryHits = query.GetField("Hits") ?? throw Missing(query.Name + ".Hits");
        SweepQueryHitsCapacity = CapacityOf(SweepQueryHits.FieldType, query.Name + ".Hits");

        var sweeping = typeof(World).GetProperty("IsDiscoveringCcdContacts", Private)?.GetMethod;
        // An absent property or getter leaves sweeping null, which fails the comparison with bool
        // and so takes the same throw as a wrong type.
        IsSweeping = sweeping?.ReturnType == typeof(bool) ? sweeping : throw Missing("World.IsDiscoveringCcdContacts (a bool property)");
    }

    /// <summary>The members, looked up on first use; throws <see cref="MissingMemberException"/> naming what is missing.</summary>
    public static JitterInternals Instance => Found.Value;

    /// <summary>Jitter's version as its assembly reports it.</summary>
    public static string JitterVersion =>
        typeof(World).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(World).Assembly.GetName().Version?.ToString() ?? "unknown";

    public FieldInfo BodyContacts { get; }
    public MethodInfo BodyContactsEnsureCapacity { get; }
    public FieldInfo BodyConnections { get; }
    public PropertyInfo BodyConnectionsCapacity { get; }
    public FieldInfo TreePairs { get; }
    public MethodInfo TreePairsResize { get; }
    public FieldInfo Arbiters { get; }
    public FieldInfo ArbiterShards { get; }
    public MethodInfo ArbiterShardEnsureCapacity { get; }
    public FieldInfo ArbiterPool { get; }
    public FieldInfo IslandPool { get; }
    public FieldInfo IslandBodies { get; }
    public MethodInfo IslandBodiesEnsureCapacity { get; }
    public FieldInfo LeftSearchQueue { get; }
    public FieldInfo RightSearchQueue { get; }
    public FieldInfo VisitedBodiesLeft { get; }
    public FieldInfo VisitedBodiesRight { get; }
    public FieldInfo SweptShapes { get; }
    public PropertyInfo SweptShapesCapacity { get; }
    public FieldInfo SweptContacts { get; }
    public PropertyInfo SweptContactsCapacity { get; }
    public FieldInfo SweptPairs { get; }
    public MethodInfo SweptPairsEnsureCapacity { get; }
    public FieldInfo SweepQueries { get; }
    public ConstructorInfo SweepQueryMake { get; }
    public FieldInfo SweepQueryHits { get; }
    public PropertyInfo SweepQueryHitsCapacity { get; }
    public MethodInfo IsSweeping { get; }

    /// <summary>The lists the repeatable solver order sorts touches and islands into.</summary>
    public IReadOnlyList<CapacityList> SolverOrderLists { get; }

    /// <summary>A private list field of Jitter's and its capacity.</summary>
    internal readonly record struct CapacityList(FieldInfo Field, PropertyInfo Capacity);

    /// <summary>The field <paramref name="name"/> of <paramref name="owner"/>, of type <paramref name="type"/> when one is given.</summary>
    internal static FieldInfo Field(Type owner, string name, BindingFlags flags, Type? type = null)
    {
        var field = owner.GetField(name, flags);
        // The type must match exactly; a derived class or interface is refused, so a caller may
        // cast the value to the type asked for. Without a type only presence counts. Both failures
        // share one message, such as "World.arbiterPool (a Stack`1)".
        if (field is null || (type is not null && field.FieldType != type))
        {
            throw Missing($"{owner.Name}.{name}" + (type is null ? string.Empty : $" (a {type.Name})"));
        }

        return field;
    }

    private static CapacityList ListOf(Type owner, string name)
    {
        var field = Field(owner, name, Private);
        return new CapacityList(field, CapacityOf(field.FieldType, Name(field)));
    }

    private static MethodInfo Method(Type owner, string name, BindingFlags flags, Type[] parameters) =>
        owner.GetMethod(name, flags, parameters) ?? throw Missing($"{owner.Name}.{name}({string.Join(", ", parameters.Select(p => p.Name))})");

    private static MethodInfo EnsureCapacityOf(Type collection, string what) =>
        collection.GetMethod("EnsureCapacity", [typeof(int)]) ?? throw Missing($"EnsureCapacity(int) on {what} ({collection.Name})");

    /// <summary>
    /// Both accessors are required, as a caller reads the capacity before raising it: on a List,
    /// setting it below Count throws, and a lower value shrinks the buffer.
    /// </summary>
    private static PropertyInfo CapacityOf(Type list, string what) =>
        list.GetProperty("Capacity") is { CanRead: true, CanWrite: true } p && p.PropertyType == typeof(int) ? p : throw Missing($"Capacity on {what} ({list.Name})");

    private static string Name(FieldInfo f) => $"{f.DeclaringType?.Name}.{f.Name}";

    /// <summary>
    /// Returns the exception so it can stand in "?? throw" expressions. JitterVersion is static and
    /// does not go through Instance, so it can be read while the constructor is still running.
    /// </summary>
    private static MissingMemberException Missing(string what) =>
        new($"Jitter2 {JitterVersion} has no {what}, which the physics world sizes or reads: the Jitter version changed; look at {nameof(JitterInternals)}.");
}
