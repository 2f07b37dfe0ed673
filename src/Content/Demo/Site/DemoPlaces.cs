/*
 * Builds a fixed in-memory list of DemoPlace records by hand and serves it through one static
 * property. Six private iterator methods yield the records group by group; the collection
 * expression in All runs them one after another when the class is initialised and stores the
 * result, so catalogue order is simply the order of the spreads and of the yield statements.
 * Entries describe their pictures through the two small helpers, with the element kinds brought in
 * by the static using. The iterators read only constants and their own literals. A static field
 * declared below All and used by them would still hold its default value while the list is being
 * built.
 */
using HeritageTour.Content.Demo.Painting;
using static HeritageTour.Content.Demo.Painting.ElementKind;

namespace HeritageTour.Content.Demo.Site;

/// <summary>
/// Every place of the demo content, in catalogue order. Texts are short and deliberately cautious;
/// coordinates are approximate. "worldheritage" holds only the featured site, Lumbini; the other world-heritage
/// sites come first in "othersites".
/// </summary>
public static class DemoPlaces
{
    /// <summary>All places.</summary>
    public static IReadOnlyList<DemoPlace> All { get; } = [.. WorldHeritage(), .. OtherSites(), .. Spiritual(), .. NationalParks(), .. NaturalSites(), .. Lumbini()];

    /// <summary>
    /// Shortens element construction to positional numbers: x and z use the same axes as the viewer
    /// position in Shots, so x grows to the east and z to the north. Seen at bearing 0 the viewer
    /// stands south of the subject, so a negative z is nearer and a positive z further back. For
    /// example E(Pagoda, 0, 138, 0.45, 2, 6) gives x 0, z 138, scale 0.45, variant 2 and base 6. A
    /// variant can only be given positionally after a scale, which is why a plain 1 is often
    /// written out.
    /// </summary>
    static Element E(ElementKind kind, double x, double z, double scale = 1, int variant = 0, double @base = 0) => new(kind, x, z, scale, variant, @base);

    /// <summary>
    /// Passes the elements on in the order they are written and leaves the recipe's other settings
    /// at their defaults; entries that need more add a with expression, which changes a copy. In an
    /// entry, "Scene = Scene(...)" sets the DemoPlace property on the left and calls this method on
    /// the right. Most entries put their first element at the origin and place the rest around it.
    /// </summary>
    static SceneRecipe Scene(Terrain terrain, Ground ground, params Element[] elements) => new(terrain, ground, elements);

    /// <summary>
    /// Yields under two category keys: one entry for "worldheritage", then nine for "othersites".
    /// All spreads OtherSites directly after this method, so those nine and its five form one
    /// unbroken run of fourteen; putting another group between the two spreads would split it. The
    /// WorldHeritage flag is set entry by entry and does not follow from the category, so a new
    /// entry here has to set it itself.
    /// </summary>
    static IEnumerable<DemoPlace> WorldHeritage()
    {
        // The featured list opens the featured site's map from every one of its entries, so "worldheritage"
        // holds the featured site alone; the other world-heritage sites are listed with the other sites.
        const string c = "worldheritage", other = "othersites";
        // The one entry that uses c. It has no Id, since the numbered locations of the site are
        // the separate entries yielded by Lumbini(). The slug must stay different from theirs
        // because it names the files: ContentLayout turns it into paths such as
        // img/lumbini/thumb.jpg and video/lumbini.mp4. Slug also feeds Seed, so renaming a place
        // changes its pictures as well as its URLs.
        yield return new DemoPlace
        {
            Category = c, WorldHeritage = true, Slug = "lumbini", Name = "Lumbini", Region = "Rupandehi District, Lumbini Province",
            Latitude = 27.4840, Longitude = 83.2760, Viewpoints = 4, HasVideo = true, InSmall = true,
            Description = "Lumbini, in the plains of southern Nepal, is revered as the birthplace of Siddhartha Gautama, the Buddha. " +
                "The Sacred Garden with the Maya Devi Temple lies at the heart of a wide site of monasteries, gardens and ponds, " +
                "and it was inscribed on the UNESCO World Heritage List in 1997.",
            Facts = ["Birthplace of Siddhartha Gautama, the Buddha", "UNESCO World Heritage Site since 1997",
                "The pillar of the Mauryan emperor Ashoka records his visit", "A master plan by the Japanese architect Kenzo Tange shapes the wider site"],
            Scene = Scene(Terrain.Plains, Ground.Brick, E(MayaDeviTemple, 0, 0, 1.3), E(Pillar, -26, -6), E(BodhiTree, 30, 4), E(FlagPole, -14, -14), E(FlagPole, 14, -16)),
        };
        // Four viewpoints take the first four places of the ring in Shots.Viewpoint, at bearings
        // 0, -50, 62 and 180. The first three stand south of the subject; the fourth stands north
        // and looks back, so from there the pagodas and the pillar, all with negative z, lie
        // behind the palace.
        yield return new DemoPlace
        {
            Category = other, WorldHeritage = true, Slug = "kathmandu-durbar-square", Name = "Kathmandu Durbar Square", Region = "Kathmandu, Kathmandu Valley",
            Latitude = 27.7045, Longitude = 85.3070, Viewpoints = 4, HasVideo = true, InSmall = true,
            Description = "The old royal square of Kathmandu in front of the Hanuman Dhoka palace, where the Malla and later the Shah kings held court. " +
                "Temples in the valley's pagoda style surround it, and the house of the Kumari, the living goddess, stands at its edge. " +
                "It is one of the seven monument zones of the Kathmandu Valley World Heritage Site.",
            Facts = ["Part of the Kathmandu Valley World Heritage Site (1979)", "Seat of the Hanuman Dhoka palace",
                "Home of the Kumari Ghar, the house of the living goddess", "Several temples were damaged in the 2015 earthquake and restored"],
            Scene = Scene(Terrain.Valley, Ground.Brick, E(Palace, 0, 0, 1, 3), E(Pagoda, -44, -14, 1, 3), E(Pagoda, 42, -10, 0.8, 32), E(Pillar, -18, -24, 1, 1)),
        };
        // The palace is 40 m north of the temple, so it forms the backdrop at bearing 0. The three
        // viewpoints use bearings 0, -50 and 62, which all lie on the south side and keep it in
        // the background.
        yield return new DemoPlace
        {
            Category = other, WorldHeritage = true, Slug = "patan-durbar-square", Name = "Patan Durbar Square", Region = "Lalitpur, Kathmandu Valley",
            Latitude = 27.6727, Longitude = 85.3253, Viewpoints = 3,
            Description = "The palace square of Lalitpur, long famed for its craftsmen. The stone Krishna Mandir in the shikhara style stands " +
                "opposite the old royal palace, part of which now houses the Patan Museum. The square belongs to the Kathmandu Valley World Heritage Site.",
            Facts = ["Part of the Kathmandu Valley World Heritage Site (1979)", "The Krishna Mandir is built of stone in the shikhara style",
                "The Patan Museum occupies part of the old palace", "Lalitpur means 'city of beauty'"],
            Scene = Scene(Terrain.Valley, Ground.Brick, E(Shikhara, 0, 0, 1.2), E(Palace, 0, 40, 1, 0), E(Pagoda, 34, -6, 0.8, 2), E(Pillar, -16, -12, 1, 1)),
        };
        // The two pagodas differ in scale and in variant, the fifth argument. The palace stands 50
        // m behind the main one, and the smaller pagoda and the houses stand to the east and west,
        // leaving the near side open at bearing 0.
        yield return new DemoPlace
        {
            Category = other, WorldHeritage = true, Slug = "bhaktapur-durbar-square", Name = "Bhaktapur Durbar Square", Region = "Bhaktapur, Kathmandu Valley",
            Latitude = 27.6722, Longitude = 85.4279, Viewpoints = 3,
            Description = "The royal square of Bhaktapur, the old city of devotees in the east of the valley, with the Palace of Fifty-Five Windows " +
                "and the gilded Golden Gate. Nearby Taumadhi Square holds the five-tiered Nyatapola, the tallest pagoda temple of the valley.",
            Facts = ["Part of the Kathmandu Valley World Heritage Site (1979)", "The Nyatapola temple rises in five tiers on a five-stepped plinth",
                "The Palace of Fifty-Five Windows faces the square", "Known for pottery, woodcarving and the curd called juju dhau"],
            Scene = Scene(Terrain.Valley, Ground.Brick, E(Pagoda, 0, 0, 1, 55), E(Palace, -10, 50, 1, 0), E(Pagoda, 38, 8, 0.7, 2), E(Houses, -50, 20, 0.7)),
        };
        // The stupa's variant 0 equals the helper's default and is written out only to show the
        // choice beside the other stupa entries, which use 1 to 5. The chorten at z -22 is on the
        // near side at bearing 0.
        yield return new DemoPlace
        {
            Category = other, WorldHeritage = true, Slug = "swayambhunath", Name = "Swayambhunath", Region = "Kathmandu, Kathmandu Valley",
            Latitude = 27.7149, Longitude = 85.2904, Viewpoints = 4,
            Description = "A stupa on a hill west of Kathmandu, reached by a long stairway and known to visitors as the Monkey Temple. " +
                "The eyes of the Buddha look out from its gilded tower over the whole valley, and shrines of Buddhist and Hindu devotion crowd its hilltop.",
            Facts = ["Part of the Kathmandu Valley World Heritage Site (1979)", "Often called the Monkey Temple",
                "A long stone stairway climbs the hill from the east", "The Buddha's eyes are painted on all four sides of the tower"],
            Scene = Scene(Terrain.Valley, Ground.Paving, E(Stupa, 0, 0, 1, 0), E(Pagoda, -38, -8, 0.7, 2), E(Chorten, 20, -22), E(Tree, 34, 8)),
        };
        // Five viewpoints are the highest count in the list. The ring in Shots.Viewpoint has six
        // places, so the five spots still differ; from the seventh on, the modulo would repeat
        // earlier places. The two rows of houses mirror each other at x -70 and 70 and differ by
        // variant.
        yield return new DemoPlace
        {
            Category = other, WorldHeritage = true, Slug = "boudhanath", Name = "Boudhanath", Region = "Kathmandu, Kathmandu Valley",
            Latitude = 27.7215, Longitude = 85.3620, Viewpoints = 5, HasVideo = true,
            Description = "One of the largest stupas in the world, rising from a mandala of terraces in the east of Kathmandu. " +
                "It is a centre of Tibetan Buddhism in Nepal; monasteries ring the square, and pilgrims walk clockwise around the dome under lines of prayer flags.",
            Facts = ["Part of the Kathmandu Valley World Heritage Site (1979)", "Among the largest spherical stupas in the world",
                "Pilgrims circle it clockwise, turning prayer wheels", "Restored after the 2015 earthquake"],
            Scene = Scene(Terrain.Valley, Ground.Paving, E(Stupa, 0, 0, 1, 1), E(Houses, -70, 30, 0.8), E(Houses, 70, 30, 0.8, 1)),
        };
        // The same shikhara stands on both sides at x -30 and 30, scaled to 0.55 and 14 m nearer
        // than the pagoda at bearing 0, so the pair flanks the main subject without standing in
        // front of it.
        yield return new DemoPlace
        {
            Category = other, WorldHeritage = true, Slug = "pashupatinath", Name = "Pashupatinath", Region = "Kathmandu, Kathmandu Valley",
            Latitude = 27.7104, Longitude = 85.3488, Viewpoints = 3,
            Description = "The great temple of Shiva as Pashupati, lord of animals, on the banks of the Bagmati river. " +
                "Its two-tiered pagoda has gilded roofs; cremations take place on the ghats by the river, and the main temple itself is open to Hindus only.",
            Facts = ["Part of the Kathmandu Valley World Heritage Site (1979)", "Dedicated to Shiva as Pashupati",
                "Two-tiered pagoda with gilded roofs", "Entry to the main temple is for Hindus only"],
            Scene = Scene(Terrain.Valley, Ground.Paving, E(Pagoda, 0, 0, 1.2, 102), E(Shikhara, -30, -14, 0.55), E(Shikhara, 30, -14, 0.55), E(Tree, -44, 10)),
        };
        // The houses share the temple's x and lie 48 m behind it, so at bearing 0 they are on the
        // line of sight and partly hidden; from bearings -50 and 62 they come out to one side.
        yield return new DemoPlace
        {
            Category = other, WorldHeritage = true, Slug = "changu-narayan", Name = "Changu Narayan", Region = "Bhaktapur District, Kathmandu Valley",
            Latitude = 27.7162, Longitude = 85.4278, Viewpoints = 3,
            Description = "A hilltop temple of Vishnu above the valley, regarded as one of the oldest temples in Nepal. " +
                "Its courtyard holds stone and metal sculpture of many centuries and a pillar inscription from the fifth century, among the oldest records of the country.",
            Facts = ["Part of the Kathmandu Valley World Heritage Site (1979)", "Dedicated to Vishnu as Narayan",
                "A fifth-century inscription stands in the courtyard", "A kneeling figure of Garuda faces the temple"],
            Scene = Scene(Terrain.Valley, Ground.Paving, E(Pagoda, 0, 0, 1.1, 2), E(Pillar, -12, -14, 1, 1), E(Houses, 0, 48, 0.6), E(Tree, 30, 4)),
        };
        // Landscape moves the horizon in Shots.Framed from -0.36 to -0.55, on a scale from -1 at
        // the bottom of the picture to 1 at the top. With Framing 0.22 the top of the subject is
        // aimed at -0.55 + 1.55 * 0.22 = -0.209, a little below the middle, which leaves the upper
        // part to the mountains. Landscape also shortens panorama distances to 0.8 of their normal
        // value, though not below 12 m.
        yield return new DemoPlace
        {
            Category = other, WorldHeritage = true, Slug = "sagarmatha-national-park", Name = "Sagarmatha National Park", Region = "Solukhumbu District, Koshi Province",
            Latitude = 27.9333, Longitude = 86.7167, Viewpoints = 3,
            Description = "The park around Mount Everest, called Sagarmatha in Nepali, with deep valleys, glaciers and the villages of the Sherpa people. " +
                "It was established in 1976 and inscribed as a World Heritage Site in 1979.",
            Facts = ["Home of Mount Everest, 8,849 m", "Established in 1976; World Heritage Site since 1979",
                "Sherpa villages and monasteries along the trails", "Home of the snow leopard and the red panda"],
            Scene = Scene(Terrain.Himalaya, Ground.Gravel, E(Chorten, 0, 0, 1.6), E(FlagPole, -10, -6), E(FlagPole, 12, -4)) with { Framing = 0.22, Landscape = true, Mountains = 1.2 },
        };
        // Without Landscape the horizon stays at -0.36, so Framing 0.3 aims the top of the subject
        // at -0.36 + 1.36 * 0.3 = 0.048, just above the middle. The animals thus stay fairly small
        // in their surroundings instead of filling the frame.
        yield return new DemoPlace
        {
            Category = other, WorldHeritage = true, Slug = "chitwan-national-park", Name = "Chitwan National Park", Region = "Chitwan District, Bagmati Province",
            Latitude = 27.5000, Longitude = 84.3333, Viewpoints = 3, HasVideo = true,
            Description = "Nepal's first national park, in the subtropical lowlands of the inner Terai, with sal forest, tall grassland and rivers. " +
                "It shelters the greater one-horned rhinoceros and the Bengal tiger, and was inscribed as a World Heritage Site in 1984.",
            Facts = ["Nepal's first national park, established in 1973", "World Heritage Site since 1984",
                "Home of the greater one-horned rhinoceros", "Gharial crocodiles live in its rivers"],
            Scene = Scene(Terrain.Jungle, Ground.Meadow, E(Rhino, 0, 0, 2.2), E(Elephant, -14, 16, 1.6), E(Tree, 14, 14, 1.4)) with { Framing = 0.3 },
        };
    }

    /// <summary>
    /// Continues the "othersites" run begun in WorldHeritage() with the places that leave the
    /// WorldHeritage flag at false. Features are switched on by data alone: Viewpoints above 0
    /// gives a tour, a non-empty Labels list gives a walkthrough, and HasVideo gives a video. An
    /// entry that leaves these out has none of them.
    /// </summary>
    static IEnumerable<DemoPlace> OtherSites()
    {
        const string c = "othersites";
        // This entry has all three features and is also in the small content. Its labels carry no
        // number of their own, while ContentLayout.LabelPicture names label pictures by number, so
        // keep their order stable and add new ones at the end.
        yield return new DemoPlace
        {
            Category = c, Slug = "gorkha-durbar", Name = "Gorkha Durbar", Region = "Gorkha District, Gandaki Province",
            Latitude = 28.0050, Longitude = 84.6280, Viewpoints = 3, HasVideo = true, InSmall = true,
            Labels =
            [
                new("Palace courtyard", "The hilltop palace of the Shah kings, from which Prithvi Narayan Shah set out to unify Nepal in the eighteenth century."),
                new("Kalika temple", "A temple of the goddess Kalika within the palace grounds, an important place of worship for the town."),
                new("View over the hills", "On clear days the Himalaya stretches along the northern horizon beyond the green hills of Gorkha."),
            ],
            Description = "The hilltop palace and fort above the town of Gorkha, home of the Shah dynasty. " +
                "From here Prithvi Narayan Shah began the campaigns of the eighteenth century that unified Nepal.",
            Facts = ["Birthplace of Prithvi Narayan Shah", "Seat of the Shah kings before Kathmandu", "Built of brick and carved wood on a ridge top"],
            Scene = Scene(Terrain.Ridge, Ground.Paving, E(Palace, 0, 0, 0.9, 0), E(Pagoda, 34, -12, 0.6, 2), E(Tree, -40, -6)),
        };
        // Two labels are enough for a walkthrough, since HasWalkthrough only asks for a count
        // above 0. HasVideo is left out and so stays false: the place has a tour and a walkthrough
        // but no video.
        yield return new DemoPlace
        {
            Category = c, Slug = "nuwakot-durbar", Name = "Nuwakot Durbar", Region = "Nuwakot District, Bagmati Province",
            Latitude = 27.9140, Longitude = 85.1640, Viewpoints = 3,
            Labels =
            [
                new("Seven-storey tower", "The tall brick tower of the palace, built after Prithvi Narayan Shah took Nuwakot in the eighteenth century."),
                new("Palace square", "Temples and rest houses stand around the square in front of the palace."),
            ],
            Description = "A fortified palace on a ridge north-west of Kathmandu, with a tall seven-storey tower built in the eighteenth century " +
                "after Nuwakot was taken by Prithvi Narayan Shah. It watched over the old trade route to Tibet.",
            Facts = ["Built in the eighteenth century", "Known for its seven-storey tower", "Overlooks the Trishuli valley"],
            Scene = Scene(Terrain.Ridge, Ground.Brick, E(Palace, 0, 0, 1, 2), E(Pagoda, -30, -6, 0.6, 1), E(Houses, 44, 10, 0.6)),
        };
        // Framing 0.5 aims the top of the houses at -0.36 + 1.36 * 0.5 = 0.32, about two thirds of
        // the way up the picture. A larger value brings the viewer closer, until the width check
        // in Shots.Framed holds the distance so that the body of the subject still fits.
        yield return new DemoPlace
        {
            Category = c, Slug = "bandipur", Name = "Bandipur", Region = "Tanahun District, Gandaki Province",
            Latitude = 27.9370, Longitude = 84.4080, Viewpoints = 3, HasVideo = true,
            Description = "A Newar hill town on a saddle above the Marsyangdi valley, once a trading post on the route between India and Tibet. " +
                "Its car-free bazaar of tall brick houses looks north to the Himalaya.",
            Facts = ["A trading town of Newar merchants", "The main bazaar is free of cars", "Views of the Annapurna and Manaslu ranges"],
            Scene = Scene(Terrain.Ridge, Ground.Paving, E(Houses, 0, 0, 1, 1), E(Pagoda, 40, 6, 0.6, 2), E(Tree, -40, 4)) with { Framing = 0.5 },
        };
        // Viewpoints = 0 is the default written out to show that the place has no tour on purpose.
        // With no video and no labels either, it has none of the three features; its pictures and
        // texts are still described in full because the required properties must be set.
        yield return new DemoPlace
        {
            Category = c, Slug = "kirtipur", Name = "Kirtipur", Region = "Kathmandu District, Kathmandu Valley",
            Latitude = 27.6780, Longitude = 85.2770, Viewpoints = 0,
            Description = "An old Newar town on a ridge south-west of Kathmandu, with brick lanes, temples and views over the valley. " +
                "The temple of Bagh Bhairab is among its best-known shrines.",
            Facts = ["A Newar town on a ridge", "Home of the Bagh Bhairab temple", "Tribhuvan University lies below the town"],
            Scene = Scene(Terrain.Valley, Ground.Brick, E(Pagoda, 0, 0, 1, 3), E(Houses, -40, 20, 0.8), E(Houses, 40, 20, 0.8)),
        };
        // No tour, video or walkthrough here. The two trees stand at equal distances left and
        // right of the palace and 4 m nearer at bearing 0, so they frame it evenly.
        yield return new DemoPlace
        {
            Category = c, Slug = "rani-mahal", Name = "Rani Mahal", Region = "Palpa District, Lumbini Province",
            Latitude = 27.8580, Longitude = 83.5880, Viewpoints = 0,
            Description = "A white palace on the bank of the Kali Gandaki river in Palpa, built in the late nineteenth century by a general in memory of his wife. " +
                "It is often likened to the Taj Mahal.",
            Facts = ["Built in the late nineteenth century", "Stands above the Kali Gandaki river", "Often called the Taj Mahal of Nepal"],
            Scene = Scene(Terrain.Gorge, Ground.Paving, E(Palace, 0, 0, 0.9, 1), E(Tree, -40, -4), E(Tree, 40, -4)),
        };
    }

    /// <summary>
    /// Yields five places, none of them with a video or a walkthrough; three have a tour. Two are
    /// marked InSmall, one with a tour and one without, so the small content covers both cases for
    /// this category.
    /// </summary>
    static IEnumerable<DemoPlace> Spiritual()
    {
        // The key is spelled exactly as DemoPlace.Category lists it. It is data rather than
        // display text, so correcting the spelling here alone would move these places to a
        // category that is not in that list.
        const string c = "spritual";
        // The spouts stand 16 m behind the pagoda at bearing 0, in line with the text, while the
        // flag pole and the chorten are on the near side. Moving the spouts to a negative z would
        // put them in front of the temple.
        yield return new DemoPlace
        {
            Category = c, Slug = "muktinath", Name = "Muktinath", Region = "Mustang District, Gandaki Province",
            Latitude = 28.8170, Longitude = 83.8710, Viewpoints = 3, InSmall = true,
            Description = "A temple high in the Mustang district, at about 3,700 metres, sacred to both Hindus and Buddhists. " +
                "Pilgrims bathe under the 108 water spouts behind the pagoda, and a small shrine nearby keeps a flame fed by natural gas.",
            Facts = ["About 3,700 m above sea level", "Sacred to Hindus and Buddhists", "108 water spouts stand behind the temple"],
            Scene = Scene(Terrain.HighDesert, Ground.Gravel, E(Pagoda, 0, 0, 0.9, 3), E(Spouts, 0, 16, 0.9), E(FlagPole, -14, -4), E(Chorten, 24, -6)),
        };
        // The only InSmall place without a tour. It gives the small content a case where HasTour,
        // HasWalkthrough and HasVideo are all false, so keep it free of features or mark another
        // plain place InSmall in its stead.
        yield return new DemoPlace
        {
            Category = c, Slug = "janaki-mandir", Name = "Janaki Mandir", Region = "Janakpur, Madhesh Province",
            Latitude = 26.7300, Longitude = 85.9250, Viewpoints = 0, InSmall = true,
            Description = "A large white temple in Janakpur dedicated to the goddess Sita, known as Janaki, completed in the early twentieth century. " +
                "Its domes and arches mix Hindu and Mughal styles, and the town is a centre of Mithila culture.",
            Facts = ["Dedicated to Sita (Janaki)", "Completed in the early twentieth century", "Janakpur is a centre of Mithila art"],
            Scene = Scene(Terrain.Plains, Ground.Marble, E(DomedTemple, 0, 0, 1), E(Tree, -50, 6), E(Tree, 50, 6)),
        };
        // The water is given with all six arguments, ending in the colour as a hexadecimal RGB
        // value; the figure itself stays at the origin. Framing 0.42 aims its top at -0.36 + 1.36
        // * 0.42 = 0.211. For a low, wide subject the width check in Shots.Framed can ask for more
        // distance than the height does, and the larger of the two wins.
        yield return new DemoPlace
        {
            Category = c, Slug = "budhanilkantha", Name = "Budhanilkantha", Region = "Kathmandu District, Kathmandu Valley",
            Latitude = 27.7780, Longitude = 85.3620, Viewpoints = 3,
            Description = "A large stone figure of Vishnu reclining on the coils of the cosmic serpent, lying in a pond at the foot of the Shivapuri hills north of Kathmandu.",
            Facts = ["Vishnu rests on the serpent Ananta", "The figure lies in a small pond", "At the foot of the Shivapuri hills"],
            Scene = Scene(Terrain.Valley, Ground.Paving, E(RecliningFigure, 0, 0, 1.2), E(Tree, -20, 14, 1.2), E(Tree, 20, 16, 1.2)) with
            {
                Water = [new Water(false, 0, 0.5, 20, 9, 0x2f5a4f)], Framing = 0.42,
            },
        };
        // Two stupas of equal scale are told apart by variant and place: the second stands 30 m
        // east and 40 m north, so at bearing 0 it appears behind and to the right of the first.
        yield return new DemoPlace
        {
            Category = c, Slug = "namo-buddha", Name = "Namo Buddha", Region = "Kavrepalanchok District, Bagmati Province",
            Latitude = 27.5730, Longitude = 85.5840, Viewpoints = 3,
            Description = "A hilltop Buddhist site east of the valley where, the legend says, a prince gave his body to a starving tigress and her cubs. " +
                "A stupa marks the place, and a large Tibetan monastery crowns the ridge above.",
            Facts = ["Linked to the legend of the prince and the tigress", "A stupa with the Buddha's eyes marks the site", "A large monastery stands on the ridge"],
            Scene = Scene(Terrain.Ridge, Ground.Paving, E(Stupa, 0, 0, 0.7, 2), E(Stupa, 30, 40, 0.7, 4), E(FlagPole, -12, -6)),
        };
        // No tour, video or walkthrough. The tree and the houses stand on opposite sides of the
        // pagoda and slightly behind it at bearing 0, so neither hides it.
        yield return new DemoPlace
        {
            Category = c, Slug = "manakamana", Name = "Manakamana", Region = "Gorkha District, Gandaki Province",
            Latitude = 27.9050, Longitude = 84.5840, Viewpoints = 0,
            Description = "A hilltop temple of the goddess Bhagwati, believed to grant wishes, above the Trishuli river. " +
                "A cable car carries pilgrims up from the valley floor.",
            Facts = ["The goddess is believed to fulfil wishes", "A cable car climbs from the Trishuli valley", "A four-tiered pagoda temple"],
            Scene = Scene(Terrain.Ridge, Ground.Paving, E(Pagoda, 0, 0, 1, 4), E(Tree, -30, 2), E(Houses, 40, 20, 0.6)),
        };
    }

    /// <summary>
    /// Yields the parks that are not flagged as world heritage; the two flagged ones, Sagarmatha
    /// and Chitwan, come from WorldHeritage() under "othersites". A park therefore belongs here
    /// only if it is to be listed under this category.
    /// </summary>
    static IEnumerable<DemoPlace> NationalParks()
    {
        const string c = "nationalparks";
        // The deer stand to the west and nearer than the elephant at bearing 0, with slightly
        // different scales so that they do not look like copies. Framing 0.3 aims the elephant's
        // top at 0.048, just above the middle of the picture. This is the category's only InSmall
        // place, so removing the flag would leave the small content without a national park.
        yield return new DemoPlace
        {
            Category = c, Slug = "bardiya-national-park", Name = "Bardiya National Park", Region = "Bardiya District, Lumbini Province",
            Latitude = 28.4000, Longitude = 81.4000, Viewpoints = 3, InSmall = true,
            Description = "The largest protected area of the lowlands of western Nepal, with sal forest, grassland and the Karnali river. " +
                "It is known for tigers, rhinoceros, wild elephants and the swamp deer.",
            Facts = ["The largest national park of the Terai", "The Karnali river runs along its west", "Tigers, elephants and rhinoceros live here"],
            Scene = Scene(Terrain.Jungle, Ground.Meadow, E(Elephant, 0, 0, 2), E(Deer, -10, -8, 1.4), E(Deer, -13, -6, 1.3)) with { Framing = 0.3 },
        };
        // Framing 0.25 with the landscape horizon aims the top of the chorten at -0.55 + 1.55 *
        // 0.25 = -0.1625, below the middle. Mountains is not set, so the recipe keeps its own
        // default.
        yield return new DemoPlace
        {
            Category = c, Slug = "langtang-national-park", Name = "Langtang National Park", Region = "Rasuwa District, Bagmati Province",
            Latitude = 28.2000, Longitude = 85.5000, Viewpoints = 3,
            Description = "The nearest Himalayan park to Kathmandu, with the Langtang valley, the sacred lakes of Gosaikunda and forests of rhododendron and oak. " +
                "It was established in 1976.",
            Facts = ["Established in 1976", "Includes the sacred lakes of Gosaikunda", "Red pandas live in its forests"],
            Scene = Scene(Terrain.Himalaya, Ground.Meadow, E(Chorten, 0, 0, 1.4), E(Conifer, -18, -4, 1.2), E(Conifer, 20, 2, 1.1)) with { Framing = 0.25, Landscape = true },
        };
        // Colour is passed by name because this water leaves out the two numbers before it;
        // without the name the hexadecimal value would land in the fourth parameter. The six
        // waters that pass true are written this way, and all belong to Landscape scenes, while
        // the three that pass false give every argument.
        yield return new DemoPlace
        {
            Category = c, Slug = "rara-national-park", Name = "Rara National Park", Region = "Mugu District, Karnali Province",
            Latitude = 29.5300, Longitude = 82.0900, Viewpoints = 3,
            Description = "A small park in the remote north-west around Rara Lake, the largest lake of Nepal, surrounded by forests of pine, spruce and juniper.",
            Facts = ["Rara Lake is the largest lake in Nepal", "About 3,000 m above sea level", "Among the smallest national parks of the country"],
            Scene = Scene(Terrain.Lakeland, Ground.Meadow, E(Conifer, 0, 0, 1.4), E(Conifer, -8, 4, 1.1), E(Boat, 10, 60, 1.4)) with
            {
                Water = [new Water(true, 0, 30, Colour: 0x1f5a7a)], Framing = 0.25, Landscape = true,
            },
        };
        // No tour, so the lake appears in flat pictures only and the ring of viewpoints plays no
        // part. Framing 0.22 with Landscape gives the same target for the subject's top as
        // Sagarmatha, -0.209.
        yield return new DemoPlace
        {
            Category = c, Slug = "shey-phoksundo-national-park", Name = "Shey Phoksundo National Park", Region = "Dolpa District, Karnali Province",
            Latitude = 29.2000, Longitude = 82.9500, Viewpoints = 0,
            Description = "The largest national park of Nepal, in the trans-Himalayan Dolpa district, with the deep turquoise Phoksundo Lake and old Buddhist villages.",
            Facts = ["The largest national park in Nepal", "Phoksundo Lake is famous for its colour", "Habitat of the snow leopard"],
            Scene = Scene(Terrain.HighDesert, Ground.Gravel, E(Chorten, 0, 0, 1.3), E(FlagPole, 10, -4)) with
            {
                Water = [new Water(true, 0, 25, Colour: 0x137d8c)], Framing = 0.22, Landscape = true,
            },
        };
    }

    /// <summary>
    /// Yields four lake and wetland places. All of them set Water and Landscape, and their Framing
    /// values lie between 0.16 and 0.2, so the subject stays small and most of the frame goes to
    /// water and sky.
    /// </summary>
    static IEnumerable<DemoPlace> NaturalSites()
    {
        const string c = "naturalsites";
        // The pagoda is the one element in the list with a base other than 0: it is raised by 6
        // and set 2 m nearer than the centre of the island. Island and pagoda belong together, so
        // change their positions, the base and the island's scale as a set, or the temple will
        // float, sink or stand in the lake. The boats at z 40 and 55 lie between the island and a
        // viewer near the origin.
        yield return new DemoPlace
        {
            Category = c, Slug = "phewa-lake", Name = "Phewa Lake", Region = "Pokhara, Gandaki Province",
            Latitude = 28.2150, Longitude = 83.9450, Viewpoints = 3, InSmall = true,
            Description = "The lake of Pokhara, with the small island temple of Tal Barahi and colourful boats for hire. " +
                "On clear mornings the peaks of the Annapurna range and Machhapuchhre are mirrored in its water.",
            Facts = ["The Tal Barahi temple stands on an island", "Reflections of Machhapuchhre on calm mornings", "Boats are rowed across to the temple"],
            Scene = Scene(Terrain.Lakeland, Ground.Grass, E(Island, 0, 140, 1), E(Pagoda, 0, 138, 0.45, 2, 6), E(Boat, -14, 40, 1.3), E(Boat, 18, 55, 1.2)) with
            {
                Water = [new Water(true, 0, 20, Colour: 0x2a5d6a)], Framing = 0.2, Landscape = true, Mountains = 1.2,
            },
        };
        // The chorten is at z -6 rather than at the origin. Shots measures the viewer's position
        // from the main subject and not from the origin, so moving the subject moves the
        // viewpoints with it. Mountains has its highest value here, 1.3.
        yield return new DemoPlace
        {
            Category = c, Slug = "tilicho-lake", Name = "Tilicho Lake", Region = "Manang District, Gandaki Province",
            Latitude = 28.6830, Longitude = 83.8500, Viewpoints = 3,
            Description = "A glacial lake at about 4,900 metres in the Annapurna region, among the highest lakes of its size in the world, below the walls of Tilicho Peak.",
            Facts = ["About 4,900 m above sea level", "Fed by glaciers of the Annapurna massif", "Reached by a side trail of the Annapurna circuit"],
            Scene = Scene(Terrain.Himalaya, Ground.Gravel, E(Chorten, 0, -6, 1), E(FlagPole, 8, -8)) with
            {
                Water = [new Water(true, 0, 10, Colour: 0x1d6f8f)], Framing = 0.18, Landscape = true, Mountains = 1.3,
            },
        };
        // Framing 0.16 is the lowest in the list and aims the subject's top at -0.55 + 1.55 * 0.16
        // = -0.302. A lower value moves the viewer further away, since the same height must then
        // fit a smaller angle; Shots.Framed keeps that angle at 0.02 radians or more so that the
        // distance stays finite.
        yield return new DemoPlace
        {
            Category = c, Slug = "gokyo-lakes", Name = "Gokyo Lakes", Region = "Solukhumbu District, Koshi Province",
            Latitude = 27.9550, Longitude = 86.6950, Viewpoints = 3,
            Description = "A chain of turquoise glacial lakes in Sagarmatha National Park beside the Ngozumpa glacier, with views of Cho Oyu and Everest from Gokyo Ri.",
            Facts = ["Part of Sagarmatha National Park", "Beside the Ngozumpa glacier", "A wetland of international importance"],
            Scene = Scene(Terrain.Himalaya, Ground.Gravel, E(Houses, 0, 0, 0.4, 1), E(Chorten, -20, -4)) with
            {
                Water = [new Water(true, 0, 40, Colour: 0x19808a)], Framing = 0.16, Landscape = true, Mountains = 1.2,
            },
        };
        // The deer is enlarged to scale 3 because it is the subject of a wide landscape scene.
        // Distance is worked out from the measured height, so scale alone does not make it fill
        // more of a flat picture; that share is set by Framing.
        yield return new DemoPlace
        {
            Category = c, Slug = "koshi-tappu", Name = "Koshi Tappu", Region = "Sunsari District, Koshi Province",
            Latitude = 26.6500, Longitude = 87.0000, Viewpoints = 0,
            Description = "A wildlife reserve of wetlands and grassland on the floodplain of the Sapta Koshi river, a refuge for water birds and the wild water buffalo.",
            Facts = ["A wetland of international importance", "Refuge of the wild water buffalo", "Hundreds of bird species have been recorded"],
            Scene = Scene(Terrain.Plains, Ground.Meadow, E(Deer, 0, 0, 3), E(Tree, 20, 10, 1.2)) with
            {
                Water = [new Water(true, 0, 14, Colour: 0x3d6660)], Framing = 0.2, Landscape = true,
            },
        };
    }

    /// <summary>
    /// Yields the ten locations inside the featured site, with Ids "1" to "10" in catalogue order.
    /// An Id is the name of a map pin, so it has to stay with its place when entries are moved. Ids
    /// are strings: sorting them as text would put "10" before "2", so rely on the yield order
    /// instead.
    /// </summary>
    static IEnumerable<DemoPlace> Lumbini()
    {
        // The key is written with a capital letter and an underscore, unlike the other categories,
        // and must match DemoPlace.Category exactly.
        const string c = "Lumbini_Submenu";
        // Uses nearly the same scene as the "lumbini" entry, with the temple again at scale 1.3.
        // The pictures still get their own seed, because Seed is derived from the slug, and that
        // seed also shifts which time of day each panorama viewpoint starts from.
        yield return new DemoPlace
        {
            Category = c, Slug = "maya-devi-temple", Name = "Maya Devi Temple", Id = "1", Region = "Sacred Garden, Lumbini",
            Latitude = 27.4692, Longitude = 83.2755, Viewpoints = 4, HasVideo = true, InSmall = true,
            Labels =
            [
                new("Marker stone", "Inside the temple a marker stone indicates the spot revered as the birthplace of the Buddha."),
                new("Ancient ruins", "The present temple stands over the brick foundations of older temples and shrines."),
                new("Nativity sculpture", "A worn stone relief shows Maya Devi holding a branch as the child is born."),
            ],
            Description = "The white temple at the centre of the Sacred Garden, built over the remains of earlier shrines at the spot revered as the birthplace of the Buddha. " +
                "Inside, a walkway leads past the excavated ruins to the marker stone.",
            Facts = ["Stands at the spot revered as the Buddha's birthplace", "Built over ancient brick foundations", "Named after Queen Maya Devi, the Buddha's mother"],
            Scene = Scene(Terrain.Plains, Ground.Brick, E(MayaDeviTemple, 0, 0, 1.3), E(Pillar, -24, -4), E(BodhiTree, 30, 6)),
        };
        // The pillar is the subject at scale 1.6 and the temple stands behind it to the right at
        // bearing 0, reduced to 1.1. Framing 0.45 aims the top of the pillar at -0.36 + 1.36 *
        // 0.45 = 0.252, leaving room above it.
        yield return new DemoPlace
        {
            Category = c, Slug = "ashoka-pillar", Name = "Ashoka Pillar", Id = "2", Region = "Sacred Garden, Lumbini",
            Latitude = 27.4693, Longitude = 83.2752, Viewpoints = 3,
            Description = "The sandstone pillar raised by the Mauryan emperor Ashoka in the third century BCE. " +
                "Its inscription records the emperor's visit to the birthplace of the Buddha and is the oldest written record of Lumbini.",
            Facts = ["Raised in the third century BCE", "The inscription names Lumbini as the Buddha's birthplace", "Stands beside the Maya Devi Temple"],
            Scene = Scene(Terrain.Plains, Ground.Brick, E(Pillar, 0, 0, 1.6), E(MayaDeviTemple, 24, 22, 1.1), E(FlagPole, -8, 4)) with { Framing = 0.45 },
        };
        // The pond itself is given as Water and not as an element, so the measured elements are
        // the temple and the tree behind it. Both have a positive z, which keeps the near side at
        // bearing 0 free for the water at z -4.
        yield return new DemoPlace
        {
            Category = c, Slug = "puskarini-pond", Name = "Puskarini Pond", Id = "3", Region = "Sacred Garden, Lumbini",
            Latitude = 27.4690, Longitude = 83.2757, Viewpoints = 3, InSmall = true,
            Description = "The sacred pond beside the Maya Devi Temple, where tradition says Maya Devi bathed before giving birth and where the newborn prince was given his first bath.",
            Facts = ["Beside the Maya Devi Temple", "Lined with terraced brick steps", "Part of the Sacred Garden"],
            Scene = Scene(Terrain.Plains, Ground.Brick, E(MayaDeviTemple, 0, 20, 1.2), E(BodhiTree, -28, 14)) with
            {
                Water = [new Water(false, 0, -4, 24, 14, 0x35604f)], Framing = 0.45,
            },
        };
        // Has a tour and a walkthrough but no video, which gives the small content a place with
        // just those two features. The temple, 30 m back and 34 m to the east, is background here;
        // the tree at the origin is the subject.
        yield return new DemoPlace
        {
            Category = c, Slug = "sacred-garden", Name = "Sacred Garden", Id = "4", Region = "Sacred Garden, Lumbini",
            Latitude = 27.4695, Longitude = 83.2760, Viewpoints = 4, InSmall = true,
            Labels =
            [
                new("Bodhi tree", "A large pipal tree hung with prayer flags, where pilgrims sit and meditate."),
                new("Monastery ruins", "Brick foundations of ancient monasteries and stupas lie around the garden."),
                new("Prayer flags", "Lines of flags carry printed prayers; the wind is said to spread their blessings."),
            ],
            Description = "The walled garden around the Maya Devi Temple, with the sacred pond, the Ashoka pillar, a great bodhi tree hung with prayer flags and the foundations of ancient monasteries and stupas.",
            Facts = ["Holds the temple, the pond and the pillar", "Brick ruins of early monasteries", "A quiet place of meditation"],
            Scene = Scene(Terrain.Plains, Ground.Grass, E(BodhiTree, 0, 0, 1.1), E(MayaDeviTemple, 34, 30, 1.1), E(FlagPole, -16, -6), E(FlagPole, 18, -8)),
        };
        // One of the two locations in this group with tour, walkthrough and video together; the
        // other is the Maya Devi Temple. The stupa's variant 3 is used by no other entry, so
        // changing how that variant is painted affects this place alone.
        yield return new DemoPlace
        {
            Category = c, Slug = "world-peace-pagoda", Name = "World Peace Pagoda", Id = "5", Region = "North of the Monastic Zone, Lumbini",
            Latitude = 27.4960, Longitude = 83.2770, Viewpoints = 3, HasVideo = true, InSmall = true,
            Labels =
            [
                new("Golden Buddha", "A golden statue of the Buddha sits in a niche of the white dome."),
                new("Terraces", "Stairs climb to a walkway around the stupa with views over the plains."),
            ],
            Description = "A white stupa built by Japanese Buddhists at the northern end of the Lumbini development area, one of a series of peace pagodas around the world. " +
                "A golden statue of the Buddha sits in a niche of its dome.",
            Facts = ["Built by the Japanese Nipponzan Myohoji order", "A golden Buddha sits in a niche of the dome", "One of many peace pagodas around the world"],
            Scene = Scene(Terrain.Plains, Ground.Marble, E(Stupa, 0, 0, 1, 3), E(Tree, -40, 4, 1.2), E(Tree, 40, 6, 1.2)),
        };
        // No tour, video or walkthrough. Framing 0.35 aims the top of the building at -0.36 + 1.36
        // * 0.35 = 0.116. For a wide, low building the width check may set the distance instead,
        // and the top then ends up lower than that.
        yield return new DemoPlace
        {
            Category = c, Slug = "lumbini-museum", Name = "Lumbini Museum", Id = "6", Region = "Cultural Zone, Lumbini",
            Latitude = 27.4950, Longitude = 83.2750, Viewpoints = 0,
            Description = "The museum in the Cultural Zone at the north of the site, part of the master plan drawn up by the Japanese architect Kenzo Tange. " +
                "It shows finds from the region, among them coins, pottery and terracotta figures.",
            Facts = ["In the Cultural Zone of the site", "Part of Kenzo Tange's master plan", "Shows finds of the region's early history"],
            Scene = Scene(Terrain.Plains, Ground.Paving, E(Museum, 0, 0, 1), E(Tree, -44, 6), E(Tree, 44, 8)) with { Framing = 0.35 },
        };
        // The water is 10 by 100 in its fourth and fifth arguments, a long narrow strip, and its z
        // of -60 puts it on the near side at bearing 0. For a small subject the panorama distance
        // is often the 12 m minimum: a measured size of 8 at factor 1.15 gives 9.2, which is
        // raised to 12.
        yield return new DemoPlace
        {
            Category = c, Slug = "eternal-peace-flame", Name = "Eternal Peace Flame", Id = "7", Region = "Central canal, Lumbini",
            Latitude = 27.4820, Longitude = 83.2760, Viewpoints = 3, HasVideo = true,
            Description = "A flame kept burning beside the long central canal of the Lumbini development area. " +
                "It was lit in 1986, the International Year of Peace.",
            Facts = ["Lit in 1986, the International Year of Peace", "Beside the central canal", "A symbol of peace for visitors of every faith"],
            Scene = Scene(Terrain.Plains, Ground.Paving, E(Flame, 0, 0, 1.6), E(Tree, -18, 8), E(Tree, 18, 8)) with
            {
                Water = [new Water(false, 0, -60, 10, 100, 0x355a66)], Framing = 0.3,
            },
        };
        // The three viewpoints are all on the south side, so the temple is seen from the front and
        // from two oblique angles, with the trees 34 m to either side.
        yield return new DemoPlace
        {
            Category = c, Slug = "royal-thai-monastery", Name = "Royal Thai Monastery", Id = "8", Region = "East Monastic Zone, Lumbini",
            Latitude = 27.4890, Longitude = 83.2790, Viewpoints = 3,
            Description = "A monastery of the Theravada tradition in the East Monastic Zone, built in the Thai style of white marble with steep tiered roofs.",
            Facts = ["In the East Monastic Zone", "Built in the Thai style", "White marble walls and tiered roofs"],
            Scene = Scene(Terrain.Plains, Ground.Marble, E(ThaiTemple, 0, 0, 1), E(Tree, -34, 4), E(Tree, 34, 4)),
        };
        // Differs from the next entry mainly in the stupa's variant, 5 here and 4 there. It has no
        // tour, so only flat pictures show it.
        yield return new DemoPlace
        {
            Category = c, Slug = "myanmar-golden-temple", Name = "Myanmar Golden Temple", Id = "9", Region = "East Monastic Zone, Lumbini",
            Latitude = 27.4880, Longitude = 83.2780, Viewpoints = 0,
            Description = "A Burmese monastery in the East Monastic Zone whose golden bell-shaped stupa recalls the pagodas of Myanmar.",
            Facts = ["In the East Monastic Zone", "Built in the Burmese style", "Its golden spire rises above the trees"],
            Scene = Scene(Terrain.Plains, Ground.Paving, E(Stupa, 0, 0, 1, 5), E(Tree, -30, 6), E(Tree, 30, 6)),
        };
        // Last entry of the catalogue; a further location would go after it with the next free Id.
        // The flag poles stand nearer than the stupa at bearing 0 and 16 m to each side, so the
        // middle of the view stays clear.
        yield return new DemoPlace
        {
            Category = c, Slug = "great-lotus-stupa", Name = "Great Lotus Stupa", Id = "10", Region = "West Monastic Zone, Lumbini",
            Latitude = 27.4870, Longitude = 83.2730, Viewpoints = 3,
            Description = "A stupa-temple of the Tibetan Buddhist tradition in the West Monastic Zone, where the Mahayana and Vajrayana monasteries stand.",
            Facts = ["In the West Monastic Zone", "Built in the Tibetan Buddhist tradition", "Its inner halls are richly painted"],
            Scene = Scene(Terrain.Plains, Ground.Paving, E(Stupa, 0, 0, 1, 4), E(FlagPole, -16, -6), E(FlagPole, 16, -6), E(Tree, 32, 10)),
        };
    }
}
