"""Every text of the first chapter's locations, in the five languages of the game. The scene
generator (slice_scenes.py) takes them from here, so a line is changed once for all its uses.
Keys are short names; each value gives ES, EN, CN, PT and RS."""

LANGS = ["ES", "EN", "CN", "PT", "RS"]


def t(es, en, cn, pt, rs):
    return {"ES": es, "EN": en, "CN": cn, "PT": pt, "RS": rs}


SPEAKER = {
    "john": t("John", "John", "约翰", "John", "Джон"),
    "madre": t("Mamá (contestador)", "Mum (answering machine)", "妈妈（电话留言）", "Mãe (atendedor)", "Мама (автоответчик)"),
    "maria": t("María", "Maria", "玛丽亚", "Maria", "Мария"),
    "perro": t("Bruno", "Bruno", "布鲁诺", "Bruno", "Бруно"),
    "travis": t("Travis", "Travis", "特拉维斯", "Travis", "Трэвис"),
    "quill": t("Sr. Quill", "Mr Quill", "奎尔先生", "Sr. Quill", "Мистер Квилл"),
    "nadie": t("", "", "", "", ""),
}

# Names of the locations, shown at the top left while the player is there.
PLACE = {
    "C1_05": t("El piso de John", "John's flat", "约翰的公寓", "O apartamento do John", "Квартира Джона"),
    "C1_02": t("Calle del Faro", "Lighthouse Lane", "灯塔巷", "Rua do Farol", "Маячный переулок"),
    "C1_03": t("Plaza del Reloj", "Clock Square", "钟楼广场", "Praça do Relógio", "Площадь с часами"),
    "C1_04": t("Farmacia Quill", "Quill's Pharmacy", "奎尔药房", "Farmácia Quill", "Аптека Квилла"),
}

# The inventory items, as the label over a slot names them.
ITEM = {
    "C1_T05_M0_Bocata": t("Bocadillo de queso", "Cheese sandwich", "奶酪三明治", "Sanduíche de queijo", "Бутерброд с сыром"),
    "C1_T03_M1_Tarjeta": t("Tarjeta del banco", "Bank card", "银行卡", "Cartão do banco", "Банковская карта"),
    "C1_T02_M0_Llaves": t("Llaves", "Keys", "钥匙", "Chaves", "Ключи"),
}

T = {
    # ---- the introduction -------------------------------------------------------------------
    "intro_title": t("Capítulo uno: Las pastillas de mamá", "Chapter one: Mum's pills", "第一章：妈妈的药",
                     "Capítulo um: Os comprimidos da mãe", "Глава первая: Мамины таблетки"),
    "intro_1": t(
        "Morrowquill. Un pueblo al final de la carretera de la costa, donde la marea sube dos veces al día y la lluvia no se va nunca.",
        "Morrowquill. A town at the end of the coast road, where the tide comes in twice a day and the rain never leaves.",
        "莫洛奎尔。海岸公路尽头的小镇，潮水一天涨两次，雨却从不离开。",
        "Morrowquill. Uma vila no fim da estrada da costa, onde a maré sobe duas vezes por dia e a chuva nunca se vai embora.",
        "Морроуквилл. Городок в конце прибрежной дороги, где прилив приходит дважды в день, а дождь не уходит никогда."),
    "intro_2": t(
        "John Ferrow volvió hace un año para enterrar a su padre. Pensaba quedarse una semana.",
        "John Ferrow came back a year ago, to bury his father. He meant to stay a week.",
        "一年前，约翰·费罗回来安葬父亲。他本打算只待一个星期。",
        "John Ferrow voltou há um ano para enterrar o pai. Tencionava ficar uma semana.",
        "Джон Ферроу вернулся сюда год назад, чтобы похоронить отца. Он собирался задержаться на неделю."),
    "intro_3": t(
        "Esta noche, como todas, sueña con el faro. Lleva treinta años apagado. En el sueño, está encendido.",
        "Tonight, as every night, he dreams of the lighthouse. Its lamp has been dark for thirty years. In the dream, it is lit.",
        "今晚，和每一晚一样，他梦见了灯塔。那盏灯已经熄灭了三十年。梦里，它亮着。",
        "Esta noite, como todas, sonha com o farol. Está apagado há trinta anos. No sonho, está aceso.",
        "Этой ночью, как и каждую ночь, ему снится маяк. Его фонарь не горит уже тридцать лет. Во сне он горит."),
    "intro_4": t("Por la mañana, suena el teléfono.", "In the morning, the telephone rings.", "早上，电话响了。",
                 "De manhã, o telefone toca.", "Утром звонит телефон."),
    "intro_help": t(
        "Toca el suelo para caminar. Toca las cosas para mirarlas, usarlas o hablar. Lo que llevas está en la bolsa, abajo a la derecha.",
        "Tap the floor to walk. Tap things to look at them, use them or talk. What you carry is in the bag, bottom right.",
        "点击地面行走。点击物品来查看、使用或交谈。你携带的东西在右下角的包里。",
        "Toca no chão para andar. Toca nas coisas para as ver, usar ou falar. O que levas está no saco, em baixo à direita.",
        "Нажмите на пол, чтобы идти. Нажимайте на предметы, чтобы осмотреть их, использовать или поговорить. Вещи — в сумке справа внизу."),

    # ---- C1_05: John's flat -----------------------------------------------------------------
    "wake_1": t("Uf. Jueves.", "Ugh. Thursday.", "唉。星期四。", "Uf. Quinta-feira.", "Ох. Четверг."),
    "wake_2": t(
        "El contestador parpadea. Nadie me llama, salvo...",
        "The answering machine is blinking. Nobody calls me, except...",
        "电话答录机在闪。除了她，没人会给我打电话……",
        "O atendedor está a piscar. Ninguém me liga, a não ser...",
        "Автоответчик мигает. Мне никто не звонит, кроме..."),
    "machine": t(
        "John, cariño, soy mamá. Se me han acabado las pastillas del corazón y la farmacia cierra a mediodía. ¿Me las traes? El señor Quill ya las tiene preparadas. No olvides la cartera. ¡Y come algo!",
        "John, love, it's Mum. My heart pills have run out and the pharmacy closes at noon. Could you fetch them? Mr Quill has them ready. Don't forget your wallet. And eat something!",
        "约翰，亲爱的，是妈妈。我的心脏药吃完了，药房中午就关门。你能帮我去拿吗？奎尔先生已经准备好了。别忘了带钱包。还有，吃点东西！",
        "John, querido, é a mãe. Acabaram-se-me os comprimidos do coração e a farmácia fecha ao meio-dia. Vais buscá-los? O Sr. Quill já os tem prontos. Não te esqueças da carteira. E come alguma coisa!",
        "Джон, милый, это мама. У меня кончились таблетки для сердца, а аптека закрывается в полдень. Сходишь за ними? Мистер Квилл их уже приготовил. Не забудь кошелёк. И поешь что-нибудь!"),
    "machine_john": t(
        "Las pastillas de mamá. Vale. La cartera, las llaves... y algo de comer.",
        "Mum's pills. Right. Wallet, keys... and something to eat.",
        "妈妈的药。好吧。钱包、钥匙……还有吃的。",
        "Os comprimidos da mãe. Certo. A carteira, as chaves... e alguma coisa para comer.",
        "Мамины таблетки. Ладно. Кошелёк, ключи... и что-нибудь поесть."),
    "bed": t("Mi cama. Todavía caliente.", "My bed. Still warm.", "我的床。还是暖的。", "A minha cama. Ainda quente.", "Моя кровать. Ещё тёплая."),
    "bed_ask": t("¿Volver a acostarse?", "Lie down again?", "再躺一会儿？", "Voltar a deitar-se?", "Снова лечь?"),
    "bed_sleep": t("Cinco minutos más...", "Just five more minutes...", "就再睡五分钟……", "Só mais cinco minutos...", "Ещё пять минуточек..."),
    "bed_no": t("No. Mamá me necesita.", "No. Mum needs me.", "不。妈妈需要我。", "Não. A mãe precisa de mim.", "Нет. Я нужен маме."),
    "bed_slept": t(
        "...Los cinco minutos fueron cuarenta. Más vale que me dé prisa.",
        "...Five minutes became forty. I'd better hurry.",
        "……五分钟变成了四十分钟。我得赶紧了。",
        "...Os cinco minutos foram quarenta. É melhor despachar-me.",
        "...Пять минут превратились в сорок. Надо поторопиться."),
    "bed_up": t("Luego, cama. Luego.", "Later, bed. Later.", "待会儿吧，床。待会儿。", "Mais logo, cama. Mais logo.", "Потом, кровать. Потом."),
    "guitar": t(
        "La guitarra de papá. No la he tocado desde el funeral.",
        "Dad's guitar. I haven't played it since the funeral.",
        "爸爸的吉他。葬礼之后我就没弹过。",
        "A guitarra do pai. Não lhe toco desde o funeral.",
        "Папина гитара. Я не играл на ней с похорон."),
    "sandwich": t(
        "El bocadillo de queso de ayer. No tengo hambre, pero mamá ha dicho que coma algo. Me lo llevo.",
        "Yesterday's cheese sandwich. I'm not hungry, but Mum said to eat something. I'll take it.",
        "昨天的奶酪三明治。我不饿，但妈妈说要吃点东西。带上吧。",
        "A sanduíche de queijo de ontem. Não tenho fome, mas a mãe disse para comer alguma coisa. Levo-a.",
        "Вчерашний бутерброд с сыром. Есть не хочется, но мама сказала поесть. Возьму с собой."),
    "wallet": t(
        "Mi cartera. Una tarjeta del banco y un billete de autobús de 2019. Rico como un rey. Me llevo la tarjeta.",
        "My wallet. One bank card and a bus ticket from 2019. Rich as a king. I'll take the card.",
        "我的钱包。一张银行卡，一张2019年的公交车票。富得像个国王。带上银行卡。",
        "A minha carteira. Um cartão do banco e um bilhete de autocarro de 2019. Rico como um rei. Levo o cartão.",
        "Мой кошелёк. Одна банковская карта и автобусный билет 2019 года. Богат, как король. Возьму карту."),
    "keys": t(
        "Mis llaves. La del piso, la del buzón y una que no recuerdo de qué es.",
        "My keys. The flat, the letterbox, and one I can't remember.",
        "我的钥匙。公寓的、信箱的，还有一把我想不起来是开什么的。",
        "As minhas chaves. A de casa, a da caixa do correio e uma que não sei de quê.",
        "Мои ключи. От квартиры, от почтового ящика и ещё один — не помню от чего."),
    "window": t(
        "Lluvia sobre el puerto. Más allá de los tejados, el faro. Apagado, como siempre.",
        "Rain over the harbour. Past the rooftops, the old lighthouse. Dark, as always.",
        "港口下着雨。屋顶那边是旧灯塔。一如既往，黑着。",
        "Chuva sobre o porto. Para lá dos telhados, o velho farol. Apagado, como sempre.",
        "Дождь над гаванью. За крышами — старый маяк. Тёмный, как всегда."),
    "photo": t(
        "Papá y yo en la Punta de las Gaviotas. Yo tendría seis años.",
        "Dad and me at Gull Point. I must have been six.",
        "爸爸和我在海鸥角。那时我大概六岁。",
        "O pai e eu na Ponta das Gaivotas. Eu teria seis anos.",
        "Мы с папой на Чаячьем мысу. Мне было лет шесть."),
    "ko_flat": t("No. Eso aquí no sirve de nada.", "No. That does nothing here.", "不行。这在这儿没用。",
                 "Não. Isso aqui não serve de nada.", "Нет. Здесь от этого никакого толку."),

    # ---- C1_02: the lane --------------------------------------------------------------------
    "dog_1": t("Tranquilo, chico. Tranquilo.", "Easy, boy. Easy.", "别紧张，伙计。别紧张。", "Calma, rapaz. Calma.", "Спокойно, малыш. Спокойно."),
    "dog_2": t("Grrrrr.", "Grrrrr.", "呜呜呜——", "Grrrrr.", "Р-р-р-р."),
    "dog_3": t(
        "No me deja pasar a la plaza. Parece que tiene hambre.",
        "He won't let me through to the square. He looks hungry.",
        "它不让我去广场。它看起来饿了。",
        "Não me deixa passar para a praça. Parece ter fome.",
        "Он не пускает меня на площадь. Похоже, он голодный."),
    "dog_block": t(
        "Ese perro no me deja pasar a la plaza.",
        "That dog won't let me through to the square.",
        "那条狗不让我去广场。",
        "Aquele cão não me deixa passar para a praça.",
        "Эта собака не пускает меня на площадь."),
    "dog_fed_1": t("Toma, Bruno. Queso. De ayer, pero queso.", "Here, Bruno. Cheese. Yesterday's, but still.",
                   "给，布鲁诺。奶酪。昨天的，不过还能吃。", "Toma, Bruno. Queijo. De ontem, mas queijo.",
                   "На, Бруно. Сыр. Вчерашний, но всё-таки."),
    "dog_fed_2": t(
        "El perro se traga el bocadillo de un bocado, le lame la mano a John y se marcha trotando calle abajo.",
        "The dog swallows the sandwich in one bite, licks John's hand and trots off down the lane.",
        "狗一口吞下了三明治，舔了舔约翰的手，然后一溜小跑沿着巷子走了。",
        "O cão engole a sanduíche de uma vez, lambe a mão do John e vai-se embora a trote pela rua abaixo.",
        "Пёс проглатывает бутерброд за один укус, лижет Джону руку и трусит прочь по переулку."),
    "dog_fed_3": t("El camino a la plaza está libre.", "The way to the square is clear.", "去广场的路通了。",
                   "O caminho para a praça está livre.", "Путь на площадь свободен."),
    "maria_1": t(
        "¡John Ferrow! ¿Fuera de casa antes de mediodía? Que avisen al periódico.",
        "John Ferrow! Out of the house before noon? Somebody call the paper.",
        "约翰·费罗！中午之前就出门了？快叫报社来。",
        "John Ferrow! Fora de casa antes do meio-dia? Chamem o jornal.",
        "Джон Ферроу! Вышел из дома до полудня? Зовите газетчиков."),
    "maria_ask": t("¿Y adónde vas?", "Where are you off to, then?", "那你要去哪儿？", "E vais para onde?", "И куда же ты собрался?"),
    "maria_pills": t("A por las pastillas de mamá.", "Mum's pills, at the pharmacy.", "去药房给妈妈拿药。",
                     "Buscar os comprimidos da mãe.", "За мамиными таблетками."),
    "maria_walk": t("A ningún sitio. A dar un paseo.", "Nowhere. Just walking.", "哪儿也不去。随便走走。",
                    "A lado nenhum. Só dar uma volta.", "Никуда. Просто гуляю."),
    "maria_pills_reply": t(
        "Buen chico. Cuidado con el viejo Bruno al final de la calle: hoy está de malas. Nada que no arregle un poco de comida.",
        "Good lad. Mind old Bruno at the end of the lane, he's in a mood today. Nothing a bit of food won't fix.",
        "好孩子。小心巷子那头的老布鲁诺，它今天脾气不好。给点吃的就没事了。",
        "Bom rapaz. Cuidado com o velho Bruno ao fundo da rua, hoje está mal-disposto. Nada que um pouco de comida não resolva.",
        "Молодец. Осторожнее со стариной Бруно в конце переулка: он сегодня не в духе. Ничего, что не исправит кусочек еды."),
    "maria_walk_reply": t(
        "¿Con este tiempo? Tú verás. Pero cuidado con Bruno: muerde a todo el que llega sin un regalo.",
        "In this weather? Suit yourself. But mind Bruno, he bites anyone who comes without a treat.",
        "这种天气？随你吧。不过小心布鲁诺，谁空着手来它就咬谁。",
        "Com este tempo? Lá saberás. Mas cuidado com o Bruno: morde quem chega sem uma guloseima.",
        "В такую погоду? Как знаешь. Но берегись Бруно: он кусает всех, кто приходит без угощения."),
    "gulls": t(
        "Levanto el móvil y grabo a las gaviotas. Otro sonido para la canción que nunca termino.",
        "I hold up my phone and record the gulls. Another sound for the song I never finish.",
        "我举起手机录下海鸥的叫声。又一个声音，留给那首我永远写不完的歌。",
        "Levanto o telemóvel e gravo as gaivotas. Mais um som para a canção que nunca acabo.",
        "Поднимаю телефон и записываю чаек. Ещё один звук для песни, которую я никак не допишу."),
    "lamp": t(
        "La farola lleva encendida desde el martes. En Morrowquill nadie sabe a quién llamar.",
        "The lamp's been on since Tuesday. Nobody in Morrowquill knows who to call.",
        "这盏路灯从星期二起就一直亮着。莫洛奎尔没人知道该找谁。",
        "O candeeiro está aceso desde terça. Em Morrowquill ninguém sabe a quem ligar.",
        "Фонарь горит со вторника. В Морроуквилле никто не знает, куда звонить."),
    "poster": t(
        "«Fiesta del Faro, 1994». El último año que se encendió.",
        "'Lighthouse Festival, 1994.' The last year the lamp was lit.",
        "“灯塔节，1994年。”那是灯塔最后一次亮起的年份。",
        "«Festa do Farol, 1994.» O último ano em que esteve aceso.",
        "«Праздник маяка, 1994». Последний год, когда он горел."),
    "ko_lane": t("No. Eso no va a servir.", "No. That won't do anything.", "不。那没用。", "Não. Isso não vai servir.",
                 "Нет. Это ничего не даст."),

    # ---- C1_03: the square ------------------------------------------------------------------
    "travis_1": t("El joven Ferrow. Tienes los andares de tu padre.", "Young Ferrow. You've your father's walk.",
                  "小费罗。你走路的样子跟你父亲一模一样。", "O jovem Ferrow. Tens o andar do teu pai.",
                  "Юный Ферроу. У тебя отцовская походка."),
    "travis_ask": t("Travis mira al cielo.", "Travis looks at the sky.", "特拉维斯望着天空。", "O Travis olha para o céu.",
                    "Трэвис смотрит на небо."),
    "travis_father": t("¿Conocías a mi padre?", "Did you know my father?", "你认识我父亲？", "Conhecias o meu pai?",
                       "Вы знали моего отца?"),
    "travis_news": t("¿Alguna novedad, Travis?", "Any news, Travis?", "有什么新鲜事吗，特拉维斯？", "Alguma novidade, Travis?",
                     "Что нового, Трэвис?"),
    "travis_father_reply": t(
        "¿Conocerlo? Cuidamos juntos de ese faro, él y yo, antes de que lo cerraran. Nunca se lo perdonó.",
        "Know him? We kept that lighthouse together, him and me, before they shut it. He never forgave them.",
        "认识？在他们关掉那座灯塔之前，我和他一起守着它。他从没原谅过他们。",
        "Conhecê-lo? Guardámos aquele farol juntos, ele e eu, antes de o fecharem. Nunca lhes perdoou.",
        "Знал ли я его? Мы с ним вместе смотрели за маяком, пока его не закрыли. Он им этого так и не простил."),
    "travis_news_reply": t(
        "Lo de siempre. Lluvia. Gaviotas. Alguien vio una luz en el faro anoche. Tonterías, claro.",
        "Same as ever. Rain. Gulls. Somebody saw a light in the lighthouse last night. Nonsense, of course.",
        "老样子。下雨。海鸥。昨晚有人看见灯塔里有亮光。当然是胡说。",
        "O costume. Chuva. Gaivotas. Alguém viu uma luz no farol ontem à noite. Disparates, claro.",
        "Всё как всегда. Дождь. Чайки. Кто-то видел вчера ночью свет на маяке. Чепуха, конечно."),
    "travis_news_john": t("...¿Una luz?", "...A light?", "……亮光？", "...Uma luz?", "...Свет?"),
    "phone": t(
        "Llamo a mamá desde la cabina. «Ya voy, mamá. Sí, he comido».",
        "I call Mum from the phone box. 'I'm on my way, Mum. Yes, I've eaten.'",
        "我在电话亭给妈妈打电话。“我在路上了，妈妈。是的，我吃过了。”",
        "Ligo à mãe da cabine. «Já vou, mãe. Sim, já comi.»",
        "Звоню маме из будки. «Уже иду, мам. Да, я поел»."),
    "saved": t("Partida guardada.", "Game saved.", "游戏已保存。", "Jogo gravado.", "Игра сохранена."),
    "fountain": t(
        "La fuente de los marineros ahogados. La gente echa monedas para tener suerte. Aquí hace años que nadie la tiene.",
        "The fountain of the drowned sailors. People throw in coins for luck. Nobody here has had any for years.",
        "溺水水手之泉。人们往里扔硬币求好运。这儿已经很多年没人走运了。",
        "A fonte dos marinheiros afogados. As pessoas atiram moedas para ter sorte. Aqui ninguém a tem há anos.",
        "Фонтан утонувших моряков. Люди бросают монетки на удачу. Здесь её ни у кого не было уже много лет."),
    "clock": t(
        "El reloj da las doce menos cuarto. Lo grabo. Las doce menos cuarto... ¡la farmacia!",
        "The clock strikes a quarter to twelve. I record it. A quarter to twelve... the pharmacy!",
        "钟敲响了十一点四十五分。我把它录了下来。十一点四十五……药房！",
        "O relógio dá um quarto para o meio-dia. Gravo-o. Um quarto para o meio-dia... a farmácia!",
        "Часы бьют без четверти двенадцать. Записываю. Без четверти двенадцать... аптека!"),
    "ko_square": t("No creo que eso sirva aquí.", "I don't think that helps here.", "我觉得这在这儿帮不上忙。",
                   "Acho que isso aqui não ajuda.", "Не думаю, что здесь это поможет."),

    # ---- C1_04: the pharmacy ----------------------------------------------------------------
    "quill_1": t(
        "Ah, el joven señor Ferrow. Ha llamado tu madre. Sus pastillas están listas.",
        "Ah, young Mr Ferrow. Your mother rang. Her pills are ready.",
        "啊，小费罗先生。你母亲打过电话了。她的药准备好了。",
        "Ah, o jovem Sr. Ferrow. A tua mãe ligou. Os comprimidos dela estão prontos.",
        "А, молодой мистер Ферроу. Звонила твоя мама. Её таблетки готовы."),
    "quill_2": t(
        "Son doce cincuenta. La caja está atascada desde el martes, así que o la máquina de tarjetas o nada.",
        "That's twelve fifty. The till's been stuck since Tuesday, so it's the card machine or nothing.",
        "一共十二块五。收银机从星期二起就卡住了，所以只能刷卡。",
        "São doze e cinquenta. A caixa está encravada desde terça, por isso é a máquina dos cartões ou nada.",
        "С тебя двенадцать пятьдесят. Касса заела ещё со вторника, так что либо карточный терминал, либо никак."),
    "quill_3": t("Con tarjeta, entonces.", "Card it is.", "那就刷卡吧。", "Cartão, então.", "Значит, картой."),
    "reader": t(
        "La máquina de tarjetas. Dice INTRODUZCA TARJETA, en letras verdes de 1988.",
        "The card machine. It says INSERT CARD, in green letters from 1988.",
        "刷卡机。上面用1988年的绿色字写着“请插卡”。",
        "A máquina dos cartões. Diz INSIRA O CARTÃO, em letras verdes de 1988.",
        "Карточный терминал. На нём зелёными буквами 1988 года написано «ВСТАВЬТЕ КАРТУ»."),
    "shelves": t(
        "Pastillas para la tos, para el mareo y cuarenta clases de té.",
        "Cough drops, sea-sickness pills and forty kinds of tea.",
        "止咳糖、晕船药，还有四十种茶。",
        "Rebuçados para a tosse, comprimidos para o enjoo e quarenta tipos de chá.",
        "Леденцы от кашля, таблетки от морской болезни и сорок сортов чая."),
    "heart_poster": t(
        "«Cuide su corazón». Gracias, señor Quill.",
        "'Look after your heart.' Thank you, Mr Quill.",
        "“照顾好你的心脏。”谢谢你，奎尔先生。",
        "«Cuide do seu coração.» Obrigado, Sr. Quill.",
        "«Берегите сердце». Спасибо, мистер Квилл."),
    "scale": t("La báscula. Prefiero no saberlo.", "The scales. I'd rather not know.", "体重秤。我宁愿不知道。",
               "A balança. Prefiro não saber.", "Весы. Лучше не знать."),
    "bell": t(
        "La campanilla de la puerta. La grabo. Suena como una boya del faro, muy lejos.",
        "The little bell over the door. I record it. It sounds like a lighthouse buoy, far away.",
        "门上的小铃铛。我把它录了下来。听起来像远处灯塔的浮标。",
        "A campainha da porta. Gravo-a. Soa como uma boia do farol, muito ao longe.",
        "Колокольчик над дверью. Записываю. Похоже на буй у маяка, где-то очень далеко."),
    "pay_1": t("Pip. Pip. ...Piiiip. APROBADA.", "Beep. Beep. ...Beeeep. APPROVED.", "嘀。嘀。……嘀——。交易成功。",
               "Bip. Bip. ...Biiiip. APROVADO.", "Бип. Бип. ...Би-и-ип. ОДОБРЕНО."),
    "pay_2": t(
        "Ya está. Dale recuerdos, y dile que se tome una con la comida.",
        "There we are. Give her my best, and tell her to take one with food.",
        "好了。替我问候她，告诉她每次随餐吃一片。",
        "Pronto. Dá-lhe cumprimentos e diz-lhe para tomar um à refeição.",
        "Вот и всё. Передай ей привет и скажи, чтобы принимала по одной во время еды."),
    "pay_3": t("El señor Quill le da a John una bolsita de papel.", "Mr Quill hands John a small paper bag.",
               "奎尔先生递给约翰一个小纸袋。", "O Sr. Quill entrega ao John um saquinho de papel.",
               "Мистер Квилл протягивает Джону бумажный пакетик."),
    "pay_4": t("La campanilla de la puerta suena. No entra nadie.", "The bell over the door rings. Nobody comes in.",
               "门上的铃铛响了。却没有人进来。", "A campainha da porta toca. Não entra ninguém.",
               "Колокольчик над дверью звенит. Никто не входит."),
    "pay_5": t("...Qué raro. Es la tercera vez hoy.", "...Funny. That's the third time today.", "……真奇怪。今天已经是第三次了。",
               "...Que estranho. É a terceira vez hoje.", "...Странно. Уже третий раз за сегодня."),
    "ko_shop": t("Me temo que eso no sirve, hijo.", "I'm afraid that won't do, dear.", "恐怕这个不行，孩子。",
                 "Receio que isso não sirva, filho.", "Боюсь, это не подойдёт, милок."),
    "end_title": t("Fin de la primera parte", "End of the first part", "第一部分完", "Fim da primeira parte", "Конец первой части"),
    "end_body": t(
        "John tiene las pastillas de su madre. Pero esta noche, por primera vez en treinta años, alguien ha encendido el faro.",
        "John has his mother's pills. But tonight, for the first time in thirty years, someone has lit the lighthouse.",
        "约翰拿到了妈妈的药。但今晚，三十年来第一次，有人点亮了灯塔。",
        "O John tem os comprimidos da mãe. Mas esta noite, pela primeira vez em trinta anos, alguém acendeu o farol.",
        "У Джона мамины таблетки. Но этой ночью, впервые за тридцать лет, кто-то зажёг маяк."),
    "end_thanks": t("Gracias por jugar. Continuará...", "Thank you for playing. To be continued...", "感谢游玩。未完待续……",
                    "Obrigado por jogar. Continua...", "Спасибо за игру. Продолжение следует..."),
}
