/*
 * Keeps the story texts as one static table with no logic of its own: a string's position in the
 * array is the upgrade code it belongs to, so a lookup is a plain index. The array is built once,
 * when the class is initialized, and the same instance serves every reader. The Upgrade
 * constructor takes no story and leaves its story field as an empty string, so a text from here
 * reaches a row only when other code copies or reads it by the row's code.
 */
namespace Vellmar.Game;

/// <summary>
/// The story behind each profit upgrade, by code; shown as written, in English, in the upgrade's story panel.
/// One paragraph each, no line breaks.
/// </summary>
public static class UpgradeStories
{
    /// <summary>
    /// Position alone links a text to its upgrade; the number and title above each entry are
    /// comments the program never sees. The 137 entries cover codes 0 to 136, so upgradesStory[5]
    /// is the grill chef's story, and index 137 or -1 throws IndexOutOfRangeException. Inserting,
    /// removing or swapping an entry moves every story between the old and new place to another
    /// code, without a compile error, so new texts belong at the end. readonly fixes only the array
    /// reference: an element can still be overwritten, and every reader would then see the change.
    /// </summary>
    public static readonly string[] upgradesStory =
    [
        // 0 Orsino Lavette
        "The famous designer Orsino Lavette walked into your Boutique looking for shelter from the rain. He left with a contract, and now his silk scarves fly off the shelves faster than the staff can fold them.",
        // 1 Materials Research
        "Your Factory engineers spent a whole winter testing bolts, beams and glue. The result is a stronger, lighter material that costs half as much to make and sells for twice the price.",
        // 2 Bean Harbor
        "A cargo ship from Bean Harbor docked in your town with sacks of the finest roasted beans. The Cafe bought the whole load, and the smell of fresh coffee now pulls people in from three streets away.",
        // 3 Gold Fever
        "A miner swung his pick one last time before lunch and hit a glittering vein. Word spread in an hour, and the Iron Mine has been working double shifts ever since, humming with gold fever.",
        // 4 Lightning Bolt
        "During a storm a lightning bolt struck the Power Plant's old tower. Instead of blowing a fuse, the turbines spun faster than ever, and the engineers kept the secret of the new copper coil to themselves.",
        // 5 Chef Grimwald
        "Chef Grimwald, a grumpy giant with a golden spatula, took over the Burger House grill. Nobody knows his secret sauce, but the queue outside now starts before the doors even open.",
        // 6 Pendrake
        "The Pendrake Institute chose your Lab for its new research wing. Rows of shining microscopes arrived by truck, and the scientists have not stopped smiling, or patenting, since.",
        // 7 Vacation Revolution
        "Your town declared a long summer holiday for every worker. Families who had never travelled packed their bags at once, and the Hotel has not had an empty room since the first day of the revolution.",
        // 8 Farmalist
        "A Farmalist is a farmer who measures every drop of water and every grain of seed. Your Farm hired a dozen of them, and the harvest grew so big that the barns needed a second floor.",
        // 9 Clubbing all Day
        "Why should the fun wait for the night? The Night Club opened its doors at noon with lunch-time dance parties, and the office workers of your town discovered a brand new way to spend their break.",
        // 10 Trained Managers
        "Every business in town sent its managers to a week of training by the sea. They came back with sharp plans, tidy spreadsheets and a sun tan, and profits rose in every shop at once.",
        // 11 Overloading
        "The Power Plant's engineers pushed the generators past their limits, just a little, just for a while. The lights of the whole town glowed brighter, and the meters kept on spinning.",
        // 12 Triple Shift
        "The Factory now runs morning, evening and night. Fresh crews arrive with coffee and cheerful songs, and the assembly lines never have to stop for a single minute.",
        // 13 Fashion Renaissance
        "Old patterns from your grandmother's wardrobe came back into fashion overnight. Orsino Lavette gave them a modern twist, and the Boutique's racks of vintage dresses sold out in a week.",
        // 14 Espresso Nation
        "Your town fell in love with tiny cups of strong espresso. The Cafe installed three new machines with shining brass handles, and the baristas now serve a shot every two seconds.",
        // 15 Big Steak
        "The Burger House put a steak the size of a steering wheel on the menu. Hardly anyone can finish it, but everybody wants the photo, and the tables are full from noon till midnight.",
        // 16 Tourism Advertisment
        "Bright posters of your town's beaches now hang in every train station of the country. Tourists arrived by the busload, and the Hotel had to hire a second receptionist just to hand out keys.",
        // 17 Double Shots
        "At the Night Club every drink now comes with a second one on the house for the first hour. The dance floor fills up early, and the bar has never been busier.",
        // 18 Everything is Iron
        "Bridges, rails, roofs and even park benches: your town decided that everything should be made of iron. The Iron Mine could hardly dig fast enough to keep the builders happy.",
        // 19 Alien Technology
        "A strange glowing stone fell into a field near the Lab. The physicist Corvin Ashdale studied it for a month and built a tiny machine that doubles the speed of every experiment.",
        // 20 Industrial Age
        "Steam whistles, clanking gears and busy chimneys: your town stepped into a new industrial age. Every business found faster ways to make and sell, and the whole city felt the boom.",
        // 21 Mutated Vegetables
        "A careless spill of fertilizer turned the Farm's carrots the size of canoes. Inspectors declared them perfectly safe, and the giant vegetables became the most wanted food in the region.",
        // 22 Pasarela
        "The Boutique built a long runway, a pasarela, straight through the middle of the shop. Every Saturday models walk it in the newest collection, and the customers buy what they see.",
        // 23 Core Generator
        "Deep under the Power Plant the engineers installed a core generator that never sleeps. It hums quietly, warms the basement, and feeds the town's grid with more power than ever.",
        // 24 Pool in the Middle
        "The Burger House dug a swimming pool in the middle of the dining hall. Guests eat their burgers on floating tables, and the kids refuse to go home until closing time.",
        // 25 Extra Chocolate
        "The Cafe started adding an extra spoon of chocolate to every cup, every cake and every cookie. Nobody complained, and the sweet smell can now be noticed from the other end of town.",
        // 26 D.J. Marimbo
        "D.J. Marimbo, the most famous name of the island parties, agreed to play every Friday at your Night Club. Fans travel for hours, and the dance floor shakes until sunrise.",
        // 27 Drilling Machine
        "A drilling machine as tall as a lighthouse arrived at the Iron Mine. It chews through rock like butter, and the miners now spend their time sorting ore instead of swinging picks.",
        // 28 High Temperature
        "The Factory's new furnaces run hotter than ever before. Metal melts in seconds, molds fill in a blink, and the finished goods roll out of the doors all day long.",
        // 29 Farming Tactics
        "The Farm's old farmer drew careful maps of sun, wind and rain and planned every field like a game of chess. The crops rotate with perfect timing, and no corner of soil is wasted.",
        // 30 City Council
        "The new City Council listened to the shop owners for once. Lower fees, faster permits and brighter street lights made doing business in your town a real pleasure.",
        // 31 Take the towels Home
        "The Hotel's towels are so soft that guests kept sneaking them into their suitcases. So the Hotel started selling them at the front desk, and the gift counter now earns more than the rooms.",
        // 32 Quantum Physics
        "Corvin Ashdale gave a lecture on quantum physics at the Lab. Nobody understood a word, but the young researchers were so inspired that they solved three old problems the same week.",
        // 33 Real Models
        "The Boutique stopped using plastic mannequins and hired real models to wear the clothes in the shop windows. People stop, stare, wave and finally walk in to buy.",
        // 34 Shark Aquarium
        "A glass wall full of sharks now surrounds the Night Club's dance floor. It is perfectly safe, a little scary, and absolutely the place to be seen on a Saturday night.",
        // 35 This is FARMA
        "The farmers painted THIS IS FARMA in giant letters across the barn roof and gave the whole Farm a proud new spirit. Work got faster, songs got louder and the harvest grew bigger.",
        // 36 Crazy Scientist
        "Everybody called him a crazy scientist, until his wild experiments started to work. Corvin Ashdale's latest invention now runs the Lab's machines twice as fast as before.",
        // 37 Free Dessert
        "Chef Grimwald decided that no meal is complete without something sweet. Every burger now comes with a free dessert, and the families of your town have found their favourite place.",
        // 38 Mossbeard Magic Potion
        "Old Mossbeard, the herbalist from the hills, sold the Factory a bottle of green potion. A few drops in the machine oil and the gears have been turning smoother and faster ever since.",
        // 39 Fusion Reactor
        "The Power Plant built a small fusion reactor, a little sun in a steel box. It burns clean, makes almost no noise and lights half the city by itself.",
        // 40 Ancient Deposits
        "The deepest tunnel of the Iron Mine broke into a cave that nobody had seen for a million years. Its walls are thick with ancient deposits of the purest ore the town has ever seen.",
        // 41 100% Arabica
        "The Cafe switched to one hundred percent arabica beans, picked by hand on sunny mountains far away. The coffee is smoother, the customers are happier and the price went up.",
        // 42 Special Services
        "The Hotel now offers special services: breakfast on the balcony, private guides and a pillow menu with eleven choices. The rich and famous started booking months in advance.",
        // 43 TV Campaign
        "A cheerful TV campaign showed your town's shops to the whole country. For weeks every business was packed with visitors who had seen the adverts and wanted to try everything.",
        // 44 Bikini Dancers
        "The Night Club hired a troupe of summer dancers for its beach nights. The shows are bright, loud and full of energy, and the club is sold out every weekend.",
        // 45 Pineapples are Great
        "A small test field of pineapples turned out to be the Farm's best idea in years. Sweet, golden and loved by the whole town, they now fill half of the fields.",
        // 46 Subatomic Particles
        "Corvin Ashdale built a machine that can count subatomic particles one by one. It is very small, very expensive and very useful, and the Lab earns a fortune renting it out.",
        // 47 Nice Outfit
        "Nice outfit! That is what everyone in town hears since Orsino Lavette's new collection landed in the Boutique. People keep coming back to buy the compliments.",
        // 48 Is that a Watermill ?
        "Visitors keep asking the same question about the old wheel by the river. Yes, it is a watermill, and the Power Plant restored it, and it now turns quietly and makes clean power all day.",
        // 49 Double Sugar
        "The Cafe doubled the sugar in its famous caramel latte. Doctors frowned, but customers cheered, and the morning queue now reaches the street corner.",
        // 50 All Inclusive
        "Meals, drinks, massages and boat trips, all in one price. The Hotel's new all inclusive offer made it the easiest holiday in the country, and the rooms are booked for the whole season.",
        // 51 Extra Spicy
        "Chef Grimwald created a burger so spicy that the staff have to serve it with a fire extinguisher nearby. Brave customers come from far away to take the challenge.",
        // 52 Big Chimneys
        "The Factory built two big chimneys with clever filters inside. The air stays clean, the furnaces breathe better, and the production lines are running faster than ever.",
        // 53 Hollow Earth
        "The miners found a vast hollow deep below the Iron Mine, its walls sparkling with metal. Old stories said the earth was hollow, and for your town that is very good news.",
        // 54 Reduced Taxes
        "The City Council cut business taxes for the whole year. Every shop owner in town now has extra money to spend on new staff and better goods, and profits are climbing everywhere.",
        // 55 VAT Free Costumes
        "Carnival season arrived, and the Boutique sold its costumes without sales tax for a month. The whole town dressed up as pirates, princesses and dragons, and the tills kept ringing.",
        // 56 Until 6 AM
        "The Night Club got permission to stay open until six in the morning. The last song now plays as the sun rises, and the breakfast crowd of the Cafe next door loves it too.",
        // 57 Super Modified Tractors
        "The Farm's mechanics rebuilt every tractor with bigger engines, wider tyres and comfy seats with music. One tractor now does the work of five, and the farmers finish before lunch.",
        // 58 Hire Corvin Ashdale
        "After years of friendly visits, the physicist Corvin Ashdale finally signed a contract with your Lab. He brought his notebooks, his cat and a head full of ideas worth millions.",
        // 59 Dissolved Materials
        "The Factory learned to dissolve old scrap and cast it again as brand new parts. Nothing is thrown away any more, and the raw material bill has almost vanished.",
        // 60 Exotic Menu
        "The Burger House added an exotic menu with mango sauce, coconut buns and spicy island fries. Curious eaters lined up at once, and many of them never went back to the old menu.",
        // 61 Velvet Sofas
        "Deep velvet sofas replaced the Cafe's hard wooden chairs. Customers now sit for hours with a good book, and they keep ordering one more cup and one more slice of cake.",
        // 62 Breakfast In bed
        "Every guest of the Hotel now wakes up to a tray of warm croissants, fresh juice and a flower. Breakfast in bed turned ordinary visits into holidays to remember, and to repeat.",
        // 63 Photovoltaic Park
        "Rows of solar panels now shine on the hills behind the Power Plant. On sunny days the photovoltaic park gives your town so much energy that the engineers have time for a picnic.",
        // 64 Metals and Tourists
        "The Iron Mine opened a visitor tunnel with helmets, lamps and a gift shop. Tourists pay to see the miners at work, and they take home little souvenir nuggets of shiny metal.",
        // 65 We like the Breaks
        "Every business in town introduced a proper afternoon break with tea and biscuits. Rested workers turned out to be happier and quicker, and profits went up all over the city.",
        // 66 Fashion Magazine
        "A glossy fashion magazine put the Boutique on its cover. Readers from the whole country came to see the famous shop, and most of them left with a bag in each hand.",
        // 67 Irrigation System
        "A network of pipes and sprinklers now waters every field of the Farm at exactly the right time. The plants grow greener, and the farmers finally sleep through the night.",
        // 68 Bring me a Specialist
        "When a tricky machine broke down, the Lab director shouted bring me a specialist! Now the Lab keeps a team of experts for every problem, and nothing stays broken for long.",
        // 69 Do you Serve lobster?
        "A customer asked the question so often that the Burger House finally said yes. The lobster burger is expensive, delicious and the most talked-about dish in town.",
        // 70 Caffeine Plus
        "The Cafe's new Caffeine Plus blend wakes up even the sleepiest customers. Students love it before exams, and the night workers of the Factory drink it by the bucket.",
        // 71 Geothermal Energy
        "The Power Plant drilled down to the warm heart of the earth. Hot water and steam rise through the pipes day and night, turning the turbines for free.",
        // 72 Productivity Bonus
        "The Factory promised a bonus for every record shift. The workers cheered, the foremen planned, and the assembly lines set a new record almost every single day.",
        // 73 Under 18. ALLOWED
        "On Sunday afternoons the Night Club now opens for teenagers, with fruit punch, loud music and no grown-up drinks. Parents are relieved, and the club earns from a whole new crowd.",
        // 74 Double Salaries
        "The businesses of your town doubled their salaries for a year. Happy workers spent the money in the shops next door, and the extra money came straight back as profit.",
        // 75 Half price to Girls
        "The Hotel started a half price offer for groups of friends on girls' weekends. The rooms fill with laughter every Friday, and the spa downstairs is fully booked.",
        // 76 Organic Fertilizers
        "The Farm swapped chemicals for organic fertilizers made from compost and seaweed. The soil grew rich and dark, and shoppers are happy to pay more for the healthy harvest.",
        // 77 Shapeshifting Metal
        "Deep in the Iron Mine the miners found a strange metal that bends into any shape when warmed by a hand. Builders, artists and engineers all want a piece of it.",
        // 78 Dress a Pop Star
        "Orsino Lavette dressed the country's biggest pop star for her tour. Every fan now wants the same sparkly jacket, and the Boutique is the only place that sells it.",
        // 79 Chef from France
        "Chef Grimwald invited an old friend, a chef from France, to share his kitchen. Together they invented a burger with soft cheese and crispy onions that people queue for in the rain.",
        // 80 Lets make some Robots
        "The Lab's engineers rolled up their sleeves and said the magic words: let's make some robots. Now little helpers carry samples, clean the tables and never lose a test tube.",
        // 81 Wind Turbines
        "White wind turbines now turn slowly along the coast of your town. The sea breeze never stops, and neither does the energy that flows into the Power Plant.",
        // 82 More profits can happen
        "The business owners of your town met in the town hall with one simple motto: more profits can happen. They shared ideas and customers, and every business grew together.",
        // 83 We serve it hot
        "The Cafe put up a cheerful sign promising that every cup is served hot or it is free. The baristas got faster and the machines got better, and almost nobody drinks for free.",
        // 84 Drink More
        "The Night Club invented a colourful cocktail menu with forty new drinks. Guests want to try them all, and the bartenders are becoming local celebrities.",
        // 85 Fireworks on the beach
        "Every Saturday night the Hotel lights up the sky with fireworks over the beach. Guests watch from their balconies, and couples book the same room for the next year on the spot.",
        // 86 Exoskeleton Suits
        "The Factory workers now wear light exoskeleton suits that lift heavy crates with ease. Nobody gets tired, nobody gets hurt, and the warehouses fill up twice as fast.",
        // 87 Internet Sales
        "The Boutique opened an online shop. Orders now arrive from towns the staff cannot even find on the map, and delivery vans leave the back door every hour.",
        // 88 Multilevel Farm
        "When the fields ran out of room, the Farm started to grow upwards. A tall glass tower with crops on every floor now stands by the road, green from the ground to the roof.",
        // 89 500 Dishes
        "The Burger House menu now has five hundred dishes, from tiny sliders to giant towers. The waiters carry a menu as thick as a dictionary, and customers come back to try them all.",
        // 90 Biomass Power
        "The Power Plant now burns the Farm's leftovers, straw, husks and old leaves, to make electricity. Nothing goes to waste, and both businesses are happy with the deal.",
        // 91 This is a Vellmar City
        "The mayor of Vellmar City visited your town and said the words everyone had waited for: this is a Vellmar City. Investors rushed in, and every business started to grow faster.",
        // 92 Bigger Cups
        "The Cafe introduced cups as big as flower pots. Customers pay a little more, drink a lot more and stay much longer, and the cups themselves have become a town icon.",
        // 93 Vellmar Tunnels
        "An old map showed a network of forgotten tunnels under Vellmar City. The Iron Mine opened them again, and the walls turned out to be full of rich, untouched ore.",
        // 94 Industrial Espionage
        "A clever Factory manager studied the methods of rival factories very, very closely. Nobody asks how he learned so much, but your lines now run faster than theirs.",
        // 95 Green Energy
        "The Power Plant switched its last old boilers to green energy. The air over your town is clearer, the people are prouder, and the government pays a bonus for every clean watt.",
        // 96 Double Exports Prices
        "Ships from far away began to pay double for anything made in your town. Every business packed crates for the port, and the money flowed back across the sea.",
        // 97 Discover New Elements
        "Corvin Ashdale added two new elements to the big table on the Lab wall. He named them after his cat and his grandmother, and companies pay a fortune to study them.",
        // 98 Party on the beach
        "The Night Club moved its speakers to the sand for a summer party on the beach. Thousands came to dance under the stars, and the party became the biggest event of the season.",
        // 99 Jacuzzi in the Room
        "Every Hotel room now has its own bubbling jacuzzi by the window. Guests relax with a view of the sea, and the Hotel can ask for a much higher price per night.",
        // 100 Like it? Buy it!
        "The Boutique painted its new slogan over the door: \u201CLike it? Buy it!\u201D The staff say it with a smile to every customer, and it works much better than anyone expected.",
        // 101 New Contracts
        "The Factory signed new contracts with three big cities across the border. The order books are full for years, and the night shift is already asking for more hands.",
        // 102 3 Brightfork Stars
        "The famous Brightfork guide gave the Burger House three stars, the first burger place ever to win them. Chef Grimwald hung the stars over the grill and then went back to work.",
        // 103 This is not just Coffee
        "The Cafe's new blend is not just coffee, it is an experience, say the posters. With soft music, warm light and a tiny chocolate on every saucer, the customers agree.",
        // 104 Singularity
        "Corvin Ashdale's computers became so clever that they started to plan their own experiments. The Lab calls it the singularity and uses it to invent new products every day.",
        // 105 Dance-Rest-Dance-Again
        "The Night Club built a quiet lounge with soft chairs and fresh fruit next to the dance floor. Guests dance, rest, dance again and never want to go home.",
        // 106 Sky Diving Facilities
        "The Hotel built a small airfield behind the gardens. Brave guests jump out of planes in the morning and land on the lawn in time for lunch, and they pay well for the thrill.",
        // 107 Quality Freak
        "The Farm's new manager checks every single apple and every ear of corn. People call her a quality freak, but the best restaurants of the country now buy only from your Farm.",
        // 108 Boutique Community
        "The Boutique started a club for its regular customers, with tea, fashion talks and early access to new collections. The members bring their friends, and their friends buy too.",
        // 109 Coffee Vending Machines
        "The Cafe placed coffee vending machines at the train station, the park and the Factory gates. Now your town never has to walk far for a good cup.",
        // 110 New Level Burger
        "Chef Grimwald stacked ten patties, five cheeses and a secret sauce into one tall tower. The New Level Burger needs two hands and a strong jaw, and everybody wants to try it.",
        // 111 Couples Club
        "On Wednesdays the Night Club turns into a club for couples, with slow music, candles and a rose for every table. It is the most romantic night in town and always fully booked.",
        // 112 Better than Home
        "The Hotel asked its guests what they love most about home and built it into every room: fluffy slippers, a bookshelf and a cat you can borrow. Many guests never want to leave.",
        // 113 Factory of Factories
        "The Factory began to build small factories and sell them to other towns. Every one of them comes with your town's logo on the door and sends a little profit back home.",
        // 114 Mini Power Plants
        "The engineers built tiny power plants the size of a fridge and put one in every street. The town's lights never flicker now, and the Power Plant sells the spare energy.",
        // 115 Organic Foods
        "The Farm opened a market stall selling only organic foods, crisp, fresh and full of flavour. Families from all over the region drive in every Saturday to fill their baskets.",
        // 116 Space Exports
        "A rocket company now buys the Iron Mine's ore to build its ships. Your town's iron flies all the way to space, and the company pays very, very well for it.",
        // 117 Lab Tours
        "The Lab opened its doors for guided tours with goggles, bubbling flasks and a small explosion at the end. School classes and tourists love it, and the tickets sell out every day.",
        // 118 Prosperity Fund
        "The businesses of your town put a little money aside into a shared prosperity fund. When one of them needs help the fund is there, and the whole city grows stronger and richer.",
        // 119 Island Outfit
        "Orsino Lavette came back from a trip to the island with a suitcase full of bright shirts and straw hats. The island outfit became the look of the summer in the Boutique.",
        // 120 Morning Delivery
        "The Cafe now delivers fresh coffee and warm rolls to every office door before nine. Half the town starts its day with your Cafe's breakfast, and the bikes never stop.",
        // 121 Black Angus
        "The Burger House now uses only Black Angus beef from the hills behind the town. The patties are juicier, the flavour is richer, and Chef Grimwald finally smiles.",
        // 122 3D Printers
        "Rows of 3D printers now hum in a quiet hall of the Factory. They print tools, parts and even toys overnight, and the warehouse is full every morning.",
        // 123 Alien Fruits
        "A seed from the glowing stone in the Lab grew into a tree with purple fruits that taste of honey and lemon. The Farm planted a whole orchard of these alien fruits.",
        // 124 Shovel with AI
        "The Iron Mine's new shovel has a tiny brain that knows where the best ore is hiding. It digs in the right place every time, and the miners just follow it around.",
        // 125 Subatomic Particle Reaction
        "Corvin Ashdale showed the Power Plant engineers how to start a gentle subatomic particle reaction. A tiny spark now gives more energy than a whole mountain of coal.",
        // 126 Breakfast Inlcuded
        "After a long night of dancing, the Night Club now serves warm pancakes and orange juice at dawn. The guests love the breakfast so much that they stay for one last dance.",
        // 127 Infinity
        "The Hotel built an infinity pool on the roof, where the water seems to pour straight into the sea. The photos travel all over the world, and so do the booking requests.",
        // 128 Atomium
        "Corvin Ashdale's team built the Atomium, a giant shining model of an atom that is also the Lab's newest research centre. Scientists from every country want to work inside it.",
        // 129 Self Moving Sidewalks
        "Moving sidewalks now carry people gently along the main streets of Vellmar City. Shoppers visit twice as many shops without getting tired, and every business feels it.",
        // 130 Tropical Style
        "Palm leaves, flamingo prints and colours as bright as a sunset: the Boutique's tropical style collection brought summer to your town all year round.",
        // 131 Zero Gravity Coffee
        "With a little help from the scientists of the Lab, the Cafe built a room where the coffee floats in the air in tiny brown bubbles. Customers giggle, sip and come back with their friends.",
        // 132 Crispy Chicken
        "Chef Grimwald fried chicken in a batter of seven spices until it crackled like autumn leaves. The Crispy Chicken bucket is now the most ordered dish of the Burger House.",
        // 133 Dark Depths
        "The deepest shaft of the Iron Mine reached the dark depths where no lamp had ever shone. Down there the ore is so rich that a single cart is worth a whole week of digging.",
        // 134 Space Factory
        "The Factory built a workshop on a space station high above the clouds. Without gravity the machines make perfect parts, and the rockets bring them home by the crate.",
        // 135 Dream City Hotel
        "The Hotel grew into the Dream City Hotel, a tower of glass and gardens that can be seen from the sea. Kings, film stars and ordinary dreamers all want to stay one night.",
        // 136 Dream Profits
        "Your town has become a dream city, and every business in it runs like a well-oiled machine. The profits you once only dreamed of are now simply the numbers of an ordinary day.",
    ];
}
