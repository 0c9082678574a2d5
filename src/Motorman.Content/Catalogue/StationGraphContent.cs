using Motorman.Catalogue;
using Motorman.Engine;

namespace Motorman.Content.Catalogue;

/// <summary>
/// The station graphs of both cities as nodes under the route holder's "cities" object. Each station
/// object is named after its station, which is the name the station menus show. "Next" runs from each
/// line's city terminus outwards: Chhatrapati Shivaji Terminus to Kalyan Junction, Chennai Beach to
/// Tambaram.
/// </summary>
/// <remarks>
/// A junction node lists all its neighbours in both of its lists, in the same order, with one line id
/// each. The line id tells the junction's two sides apart: the neighbour on the terminus side (whose
/// next city is the junction) carries 1, the neighbours beyond it (whose previous city is the junction)
/// carry 0. With the far side on 0 the catalogue's next/previous queries and the menus' path walk turn
/// the same way through the junction in both senses of travel.
/// </remarks>
public static class StationGraphContent
{
    public const int TerminusSide = 1;
    public const int FarSide = 0;

    public const string MumbaiJunction = "Kurla Shed Junction";
    public const string ChennaiJunction = "Beach Harbor Junction";

    /// <summary>Stations of the Mumbai main line in line order (the shed branches off after Kurla).</summary>
    public static readonly StationEnum[] MumbaiLine =
    {
        StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla, StationEnum.Dadar, StationEnum.Kurla,
        StationEnum.Ghatkopar, StationEnum.Thane, StationEnum.Dombivli, StationEnum.Kalyan_Junction,
    };

    /// <summary>Stations of the Chennai main line in line order (Harbor branches off after Chennai Beach).</summary>
    public static readonly StationEnum[] ChennaiLine =
    {
        StationEnum.Chennai_Beach, StationEnum.Park, StationEnum.Egmor, StationEnum.Nungambakkam, StationEnum.Mambalam,
        StationEnum.Guindy, StationEnum.Tirusulam, StationEnum.Chrompet, StationEnum.Tambaram, StationEnum.Tambaram_Shed,
    };

    /// <summary>Makes the nodes of both cities under <paramref name="cities"/> and lists them in child order.</summary>
    public static void Build(Transform cities, List<GameObject> into)
    {
        var nodes = new List<CityClass>();

        // Mumbai, line 0: the car shed sits on a short branch beyond Kurla.
        var cst = Station(cities, nodes, StationEnum.Chhatrapati_Shivaji_Terminus, Route.Mumbai, States.Mumbai);
        var byculla = Station(cities, nodes, StationEnum.Byculla, Route.Mumbai, States.Mumbai);
        var dadar = Station(cities, nodes, StationEnum.Dadar, Route.Mumbai, States.Mumbai);
        var kurla = Station(cities, nodes, StationEnum.Kurla, Route.Mumbai, States.Mumbai);
        var kurlaJunction = Junction(cities, nodes, MumbaiJunction, States.Mumbai);
        var mumbaiShed = Station(cities, nodes, StationEnum.Mumbai_Shed, Route.Mumbai, States.Mumbai, shed: true);
        var ghatkopar = Station(cities, nodes, StationEnum.Ghatkopar, Route.Mumbai, States.Mumbai);
        var thane = Station(cities, nodes, StationEnum.Thane, Route.Mumbai, States.Mumbai);
        var dombivli = Station(cities, nodes, StationEnum.Dombivli, Route.Mumbai, States.Mumbai);
        var kalyan = Station(cities, nodes, StationEnum.Kalyan_Junction, Route.Mumbai, States.Mumbai);

        Line(cst, byculla, dadar, kurla);
        Join(kurlaJunction, (kurla, TerminusSide), (ghatkopar, FarSide), (mumbaiShed, FarSide));
        Line(ghatkopar, thane, dombivli, kalyan);

        // Chennai, line 1: Harbor is a short branch beyond Beach; the car shed is past Tambaram.
        var beach = Station(cities, nodes, StationEnum.Chennai_Beach, Route.Chennai, States.Chennai);
        var beachJunction = Junction(cities, nodes, ChennaiJunction, States.Chennai);
        var park = Station(cities, nodes, StationEnum.Park, Route.Chennai, States.Chennai);
        var egmor = Station(cities, nodes, StationEnum.Egmor, Route.Chennai, States.Chennai);
        var nungambakkam = Station(cities, nodes, StationEnum.Nungambakkam, Route.Chennai, States.Chennai);
        var mambalam = Station(cities, nodes, StationEnum.Mambalam, Route.Chennai, States.Chennai);
        var guindy = Station(cities, nodes, StationEnum.Guindy, Route.Chennai, States.Chennai);
        var tirusulam = Station(cities, nodes, StationEnum.Tirusulam, Route.Chennai, States.Chennai);
        var chrompet = Station(cities, nodes, StationEnum.Chrompet, Route.Chennai, States.Chennai);
        var tambaram = Station(cities, nodes, StationEnum.Tambaram, Route.Chennai, States.Chennai);
        var tambaramShed = Station(cities, nodes, StationEnum.Tambaram_Shed, Route.Chennai, States.Chennai, shed: true);
        var harbor = Station(cities, nodes, StationEnum.Harbor, Route.Chennai, States.Chennai);

        Join(beachJunction, (beach, TerminusSide), (park, FarSide), (harbor, FarSide));
        Line(park, egmor, nungambakkam, mambalam, guindy, tirusulam, chrompet, tambaram, tambaramShed);

        for (int i = 0; i < nodes.Count; i++) into.Add(nodes[i].gameObject);
    }

    private static CityClass Station(Transform parent, List<CityClass> nodes, StationEnum station, Route line, States state, bool shed = false)
    {
        var go = new GameObject(StationIds.NameOf(station));
        go.transform.SetParent(parent, false);
        var c = go.AddComponent<CityClass>();
        c.stationid = (int)station;
        c.route_id.Add((int)line);
        c.State = state;
        // Sheds are for the shed experience only: not a departure in the menus, not a stop for computer trains.
        c.isjuction = !shed;
        c.isAvailable = !shed;
        c.isAISpawn = !shed;
        nodes.Add(c);
        return c;
    }

    private static CityClass Junction(Transform parent, List<CityClass> nodes, string name, States state)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var c = go.AddComponent<CityClass>();
        c.stationid = CityClass.JunctionId;
        c.State = state;
        c.isAISpawn = false;
        nodes.Add(c);
        return c;
    }

    private static void Line(params CityClass[] stations)
    {
        for (int i = 0; i + 1 < stations.Length; i++)
        {
            stations[i].next_cities.Add(stations[i + 1]);
            stations[i + 1].previous_cities.Add(stations[i]);
        }
    }

    private static void Join(CityClass junction, params (CityClass node, int line)[] around)
    {
        foreach (var (node, line) in around)
        {
            junction.next_cities.Add(node);
            junction.previous_cities.Add(node);
            junction.route_id.Add(line);
            if (line == TerminusSide) node.next_cities.Add(junction);
            else node.previous_cities.Add(junction);
        }
    }
}
