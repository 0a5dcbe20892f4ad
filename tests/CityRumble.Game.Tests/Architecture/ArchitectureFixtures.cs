// Small types that use one another in each way a scan must see, in two namespaces of their own.
namespace CityRumble.Game.Tests.Architecture.Rooms
{
    internal interface IRoomPart
    {
    }

    internal class Room
    {
        /// <summary>
        /// A constant is copied into the code that reads it, so reading it leaves no reference to
        /// Room.
        /// </summary>
        public const int Size = 4;

        /// <summary>
        /// Not a constant, so reading it leaves a field reference that leads back to Room.
        /// </summary>
        public static int doors = 2;

        public static Room Make() => new();

        public sealed class Door
        {
        }
    }

    [AttributeUsage(AttributeTargets.All)]
    internal sealed class RoomAttribute : Attribute
    {
    }

    internal sealed class RoomException : Exception
    {
    }
}

namespace CityRumble.Game.Tests.Architecture.Users
{
    using CityRumble.Game.Tests.Architecture.Rooms;

    internal class ByBase : Room
    {
    }

    internal class ByInterface : IRoomPart
    {
    }

    internal class ByField
    {
        public Room? room = null;
    }

    internal class ByListField
    {
        /// <summary>
        /// Room sits two levels down, as an array element inside a generic argument; the scan has
        /// to unwrap both.
        /// </summary>
        public List<Room[]> rooms = [];
    }

    internal class ByParameter
    {
        public static int Count(Room r) => r.GetHashCode();
    }

    internal class ByReturn
    {
        public static Room? None() => null;
    }

    internal class ByStaticCall
    {
        /// <summary>
        /// The signature says only object, so Room is found as the owner of the called method.
        /// </summary>
        public static object Go() => Room.Make();
    }

    internal class ByStaticField
    {
        public static int Go() => Room.doors;
    }

    internal class ByNew
    {
        public static object Go() => new Room();
    }

    internal class ByTypeof
    {
        public static object Go() => typeof(Room);
    }

    internal class ByGenericCall
    {
        /// <summary>
        /// The method belongs to Array; Room appears only as the generic argument of the call.
        /// </summary>
        public static object Go() => Array.Empty<Room>();
    }

    [Room]
    internal class ByAttribute
    {
    }

    internal class ByLambda
    {
        /// <summary>
        /// The lambda's body lands in a nested type, out of reach of a scan that reads only this
        /// type's own methods.
        /// </summary>
        public static Func<object> Go() => () => new Room();
    }

    internal class ByIterator
    {
        public static IEnumerable<int> Go()
        {
            yield return Room.doors;
        }
    }

    internal class ByCatch
    {
        public static int Go(Action a)
        {
            try
            {
                a();
                return 0;
            }
            catch (RoomException)
            {
                // RoomException is named by the catch clause alone, not by the signature or an
                // instruction.
                return 1;
            }
        }
    }

    internal class ByNestedType
    {
        public static object Go() => new Room.Door();
    }

    internal class ByNameOnly
    {
        /// <summary>
        /// Returns "RoomRoom4", yet the compiled body holds only text and the copied 4.
        /// </summary>
        public static string Go() => nameof(Room) + "Room" + Room.Size;
    }
}
